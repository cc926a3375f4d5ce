/*
 * Checks that a save record can live as a scene component and still use the same label, version,
 * body and checksum scheme as the plain records. The probe sets its label and version in OnInit
 * and then loads itself, so nothing is read or stored before OnInit is called. One test takes it
 * through a first run, a saved change and a damaged checksum, each time with a new component on
 * the same store.
 */
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Scene;

namespace Mornavel.Tests.Core;

/// <summary>A saved record living as a component: loaded by its own OnInit, stored in the same three entries.</summary>
internal sealed class ProbeComponentRecord : SaveBaseComponentData
{
    public int number;
    /// <summary>
    /// Counts calls of OnSetDefault, which tells a load that fell back from one that read the
    /// stored value.
    /// </summary>
    public int defaults;

    public override void OnInit()
    {
        label = "PROBE_COMPONENT";
        version = "1";
        Load();
    }

    protected override void OnSetDefault()
    {
        number = 3;
        defaults++;
    }

    protected override void OnWrite(BinaryWriter writer) => writer.Write(number);

    protected override void OnRead(BinaryReader reader, string readVersion) => number = reader.ReadInt32();
}

public class SaveBaseComponentDataTests : CoreTestBase
{
    private static ProbeComponentRecord Create()
    {
        var record = new SceneObject("UserIconCache").AddComponent<ProbeComponentRecord>();
        // Adding the component does not run OnInit by itself; the label is still empty here, so
        // the helper calls it explicitly.
        Assert.Equal(string.Empty, record.label);
        record.OnInit();
        return record;
    }

    [Fact]
    public void TheRecordRoundTripsAndFallsBackToItsDefaultsWhenDamaged()
    {
        using var host = NewHost();
        EngineBuild.IsDebugBuild = true;

        var first = Create();
        Assert.Equal((3, 1), (first.number, first.defaults));
        // Unlike the plain record, this one falls back on a first run without tracing it, even in
        // a debug build.
        Assert.DoesNotContain("OnSetDefault", DebugProgressInfo.instance.GetString());
        Assert.Equal("1", Store.Committed["PROBE_COMPONENT.version"]);

        first.number = 42;
        first.Save();
        Assert.Equal(42, Create().number);

        // The body still holds 42; only the checksum entry is wrong. The load must discard that
        // value, return to 3 and store a new checksum.
        Store.Committed["PROBE_COMPONENT.crc"] = "1";
        var damaged = Create();
        Assert.Equal((3, 1), (damaged.number, damaged.defaults));
        Assert.Contains("[Load] crc error label:PROBE_COMPONENT version:1", DebugProgressInfo.instance.GetString());
        Assert.NotEqual("1", Store.Committed["PROBE_COMPONENT.crc"]);
    }
}
