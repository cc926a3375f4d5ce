using System.Collections.Concurrent;
using System.Numerics;
using System.Text;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Net;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Storage;
using Mornavel.Engine.Ui;
using Mornavel.Screens.BootTitle;
using Mornavel.Settings;
using Mornavel.Tests.Server;
using Mornavel.Tests.Ui;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;

namespace Mornavel.Tests.BootTitle;

/// <summary>
/// A game server in the test's own process: each request path is answered by its handler (an unknown path fails
/// like an unreachable server); every request is recorded with its fields.
/// </summary>
public sealed class RoutedGameServer : IHttpTransport
{
    private readonly ConcurrentDictionary<string, Func<IReadOnlyDictionary<string, string>, FakeHttpAnswer>> _routes = new();

    public List<(string Path, Dictionary<string, string> Fields)> Requests { get; } = new();

    /// <summary>Answers requests to <paramref name="path"/> (the part after the base address) with the handler's outcome.</summary>
    public RoutedGameServer On(string path, Func<IReadOnlyDictionary<string, string>, FakeHttpAnswer> handler)
    {
        _routes[path] = handler;
        return this;
    }

    public RoutedGameServer On(string path, byte[] answer) => On(path, _ => FakeHttpAnswer.Ok(answer));

    public RoutedGameServer Fail(string path) => On(path, _ => FakeHttpAnswer.Fail());

    public IEnumerable<string> Paths => Requests.Select(r => r.Path);

    public int Count(string path) => Requests.Count(r => r.Path == path);

    public Dictionary<string, string> Last(string path) => Requests.Last(r => r.Path == path).Fields;

    public HttpTransfer Send(HttpFormRequest request)
    {
        var url = request.Url ?? string.Empty;
        var at = url.IndexOf("index.php/", StringComparison.Ordinal);
        var path = at >= 0 ? url[at..] : url;
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in request.Fields) fields[f.Name] = f.IsFile ? "<bytes>" : f.Text ?? string.Empty;
        Requests.Add((path, fields));
        var answer = _routes.TryGetValue(path, out var handler) ? handler(fields) : FakeHttpAnswer.Fail("no route " + path);
        var transfer = new HttpTransfer(request);
        EngineLoop.Post(() =>
        {
            if (answer.Error != null) transfer.Fail(answer.Error);
            else transfer.Complete(answer.StatusCode, answer.Body);
        });
        return transfer;
    }
}

/// <summary>
/// A fresh run of the program per test, headless on a driven clock: every run-wide record reset, the records wired
/// to the answers, every scene registered, and a routed game server whose default answers are plain successes.
/// </summary>
public abstract class BootTitleTestBase : UiTestBase
{
    public const string P_RESTORE = "index.php/restore/top";
    public const string P_BOOT = "index.php/boot/top";
    public const string P_CREATE = "index.php/create/top";
    public const string P_SAVE_DATA = "index.php/system/savedata";
    public const string P_ERROR_LOG = "index.php/log/error";
    public const string P_FINISH_PURCHASE = "index.php/pc/top";
    public const string P_GIFT = "index.php/gift/receive";
    public const string P_INHERIT_CODE = "index.php/trcode/top";
    public const string P_FRIENDS = "index.php/friend/get";
    public const string P_READ_NEWS = "index.php/trigger/rnews";
    public const string P_READ_NOTICE = "index.php/trigger/rnotice";
    public const string P_CHANGE_NAME = "index.php/user/cname";
    public const string P_INHERIT = "index.php/trans/top";
    public const string P_LEAVE_ROOM = "index.php/lr/top";
    public const string P_AD_START = "index.php/ad/start";
    public const string P_AD_END = "index.php/ad/end";
    public const string P_GIFT_REVIEW = "index.php/trigger/gift_review";
    public const string P_WRITE_REVIEW = "index.php/trigger/extr";

    protected readonly RoutedGameServer Server = new();

    /// <summary>The data folders of this test (the device's id lives there); removed at the end.</summary>
    private readonly List<DirectoryInfo> _dataDirs = new();

    protected BootTitleTestBase()
    {
        ResetRun();
        UseFreshDataFolder();
        EngineHttp.Transport = Server;
        ServerAddressSettings.DevelopmentUrlOverride = "http://127.0.0.1:9/";
        GameServices.Wire();
        GameScenes.RegisterAll();
        foreach (var p in new[] { P_SAVE_DATA, P_ERROR_LOG, P_FINISH_PURCHASE, P_GIFT, P_FRIENDS, P_READ_NEWS, P_READ_NOTICE, P_CHANGE_NAME, P_LEAVE_ROOM })
            Server.On(p, Answer.Success().ToArray());
        // As the server answers them: a new device has no account yet; the sign-in carries the account it names.
        Server.On(P_RESTORE, CodeOnly(201));
        Server.On(P_BOOT, SignIn());
        Server.On(P_CREATE, OwnUser(1001, "Player"));
        Server.On(P_INHERIT_CODE, Answer.Success().Section(8, Bytes.New().Str("ABCD1234EFGH")).ToArray());
    }

    public override void Dispose()
    {
        ResetRun();
        base.Dispose();
        foreach (var dir in _dataDirs)
        {
            try
            {
                dir.Delete(true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Points the data folder at a new empty temporary folder (a new device); returns it.</summary>
    protected string UseFreshDataFolder()
    {
        var dir = Directory.CreateTempSubdirectory("mornavel-boot-");
        _dataDirs.Add(dir);
        DataFolder.Override(dir.FullName);
        return dir.FullName;
    }

    /// <summary>The parts of a run the engine host does not reset: the scripted server's wiring.</summary>
    private static void ResetRun()
    {
        EngineHttp.ResetTransport();
        ServerAddressSettings.DevelopmentUrlOverride = null;
    }

    /// <summary>A success carrying the own-user section (id, name, friend code, mon).</summary>
    protected static byte[] OwnUser(int id, string name, params (int Number, Bytes Body)[] more)
    {
        var basePart = Bytes.New().I32(id).Str(name).Str("123456789").I32(0);
        var answer = Answer.Success().Section(2, Bytes.New().I32(basePart.Count).Raw(basePart.ToArray()));
        foreach (var (n, b) in more) answer.Section(n, b);
        return answer.ToArray();
    }

    /// <summary>
    /// The sign-in's answer as the server gives it: for a request naming an account, a success with that account's
    /// own-user section (under the name the device holds) and the sections given; for a device with no account, 201.
    /// </summary>
    protected static Func<IReadOnlyDictionary<string, string>, FakeHttpAnswer> SignIn(params (int Number, Bytes Body)[] more) => fields =>
        fields.TryGetValue("userid", out var id) && int.TryParse(id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0
            ? FakeHttpAnswer.Ok(OwnUser(n, UserData.instance.userInfo.userName ?? string.Empty, more))
            : FakeHttpAnswer.Ok(CodeOnly(201));

    /// <summary>The gift section: a count, then per gift an int32 size and (id, date, message).</summary>
    protected static Bytes Gifts(params (int Id, string Message)[] gifts)
    {
        var b = Bytes.New().U8(gifts.Length);
        foreach (var (id, msg) in gifts) b.SizedI32(Bytes.New().I32(id).Str("2026-12-27").Str(msg));
        return b;
    }

    /// <summary>The news section: the public block, then the private block, each a count and sized items (id, date, title, body).</summary>
    protected static Bytes News((int Id, string Title, string Body)[] publicItems, (int Id, string Title, string Body)[] privateItems)
    {
        Bytes Block((int Id, string Title, string Body)[] items)
        {
            var block = Bytes.New().U8(items.Length);
            foreach (var (id, title, body) in items) block.SizedI32(Bytes.New().I32(id).Str("2026-12-27").Str(title).Str(body));
            return block;
        }
        return Bytes.New().SizedI32(Block(publicItems)).SizedI32(Block(privateItems));
    }

    /// <summary>A signed-in device (id 1001, registered) for runs that are not the first.</summary>
    protected static void KnownAccount()
    {
        UserData.instance.userInfo.userId = "1001";
        UserData.instance.userInfo.userName = "Player";
        UserData.instance.SetSaveParam(UserData.SaveType.INIT_FLG, 2, true);
    }

    protected static byte[] CodeOnly(int code) => Answer.Code(code).ToArray();

    protected void RunUntil(Func<bool> done, double seconds = 60, string what = "the condition")
    {
        var frames = (int)(seconds * 60);
        Assert.True(Host.RunUntil(done, frames), $"{what} was not reached; scene {Scenes.CurrentName}; requests: {string.Join(", ", Server.Paths)}");
    }

    protected void RunUntilScene(string scene, double seconds = 60) => RunUntil(() => Scenes.CurrentName == scene && Scenes.PendingName == null, seconds, "scene " + scene);

    protected static BootController? Boot => SceneObject.FindComponent<BootController>();

    protected static TitleController? Title => SceneObject.FindComponent<TitleController>();

    protected void RunUntilBootState(BootController.State state, double seconds = 60) =>
        RunUntil(() => Boot?.state == state, seconds, "boot state " + state);

    protected void RunUntilTitleState(TitleController.State state, double seconds = 60) =>
        RunUntil(() => Title?.state == state, seconds, "title state " + state);

    /// <summary>Starts the program as its main command does: the scene "Boot" on a cold start.</summary>
    protected void StartProgram()
    {
        Scenes.Load(BootController.SCENE_NAME);
        Host.Step();
    }

    /// <summary>A tap on the centre of an object, in design units of the widget root.</summary>
    protected void TapOn(SceneObject obj)
    {
        var root = SceneObject.FindComponent<UIRoot>()!.Transform;
        var p = root.InverseTransformPoint(obj.Transform.TransformPoint(Vector3.Zero));
        Tap(p.X, p.Y);
    }

    protected void Tap(float x, float y)
    {
        Press(x, y);
        Release();
    }

    /// <summary>Runs until the dialog box takes a tap, then taps it.</summary>
    protected void TapWhenReady(CommonNGUIDialog dialog, double seconds = 10)
    {
        RunUntil(() => dialog.hitCollider.Enabled && dialog.onClickAction != null, seconds, "the dialog taking a tap");
        TapOn(dialog.SceneObject);
    }

    /// <summary>Runs until the dialog is shown and its button takes a tap, then taps the button.</summary>
    protected void TapWhenReady(CommonNGUIDialog dialog, CommonNGUIButton button, double seconds = 10)
    {
        WaitShown(dialog, button, seconds);
        TapOn(button.SceneObject);
    }

    protected void WaitShown(CommonNGUIDialog dialog, CommonNGUIButton button, double seconds = 10) =>
        RunUntil(() => dialog.showFlg && button.SceneObject.ActiveInHierarchy && button.GetClickActionEnable(), seconds, "the button taking a tap");

    /// <summary>A run from the start to the registration dialog, with the answers scripted so far.</summary>
    protected BootController RunToRegistration()
    {
        StartProgram();
        RunUntilBootState(BootController.State.VIEW_INIT_USER_CHANGE);
        var boot = Boot!;
        WaitShown(boot.initUserInfoChangeDialog.dialog, boot.initUserInfoChangeDialog.buttonOk);
        return boot;
    }

    /// <summary>Types a name into a name field and submits it.</summary>
    protected void TypeName(NGUIUserNameInput field, string name) => field.SetName(name);

    /// <summary>Errors, exceptions and warnings logged, except the ad library's for the ad server the tests do not run.</summary>
    protected List<string> Problems() => Logs
        .Where(l => l.Type is LogType.Exception or LogType.Error or LogType.Warning)
        .Select(l => l.Message)
        .Where(m => !m.StartsWith("ConnectorGetAdNetwork", StringComparison.Ordinal))
        .ToList();

    protected static string Text(CommonNGUIDialog dialog) => dialog.GetMessage();

    protected static string Joined(IEnumerable<string> items) => new StringBuilder().AppendJoin(",", items).ToString();
}
