using Mornavel.Engine.Rendering;
using Mornavel.Settings;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Tests;

/// <summary>White text stays readable on the plates it is written on: the list rows' plate under their titles and values, the name plates under the names and ids of the friend dialogs and the records screen.</summary>
public class PlateContrastTests : IDisposable
{
    public PlateContrastTests() => ArtLibrary.ClearCache();

    public void Dispose() => ArtLibrary.ClearCache();

    public static TheoryData<string, string, DrawColor> Plates => new()
    {
        // Option rows, rule rows, yaku list rows and friend search results: all give their labels white.
        { UiArt.AtlasName, "settei_p", OptionListBaseContainer.TITLE_PARAM[CommonNGUILabel.ParamType.COLOR] is DrawColor c ? c : DrawColor.Black },
        { UiArt.AtlasName, "settei_p", OptionListSelectContainer.SELECT_LABEL_PARAM[CommonNGUILabel.ParamType.COLOR] is DrawColor s ? s : DrawColor.Black },
        { UiArt.AtlasName, "name_frame", DrawColor.White },
    };

    [Theory]
    [MemberData(nameof(Plates))]
    public void TextOnThePlateHasAtLeastTheContrastOfBodyText(string atlasName, string plate, DrawColor text)
    {
        var bitmap = ArtLibrary.LoadAtlas(atlasName).Get(plate).Bitmap;
        var face = bitmap.GetPixel(bitmap.Width / 2, bitmap.Height / 2);
        var ratio = Contrast(Luminance(face.Red, face.Green, face.Blue), Luminance(text.R * 255, text.G * 255, text.B * 255));
        Assert.True(ratio >= 4.5, $"text {text} on \"{plate}\" ({face}) has a contrast of only {ratio:F2}:1");
    }

    private static double Luminance(double r, double g, double b)
    {
        static double Channel(double v)
        {
            v /= 255;
            return v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Channel(r) + 0.7152 * Channel(g) + 0.0722 * Channel(b);
    }

    private static double Contrast(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);
}
