using System.Globalization;
using System.Text;
using Mornavel.Engine.Core;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Storage;

namespace Mornavel.Core;

public static partial class AppConstants
{
    static AppConstants() => RunState.Track(typeof(AppConstants));


    /// <summary>
    /// The transport of the realtime service as configured ("udp", "tcp" or another name), for the support mail.
    /// The realtime layer points this at its settings; until then no transport line is written.
    /// </summary>
    internal static Func<string?>? RealtimeTransportSource { get; set; }

    /// <summary>The device's model name as the provider gives it (<see cref="DEFAULT_DEVICE_MODEL"/> when none is given).</summary>
    internal static string DeviceModelName() => DeviceModelProvider?.Invoke() ?? DEFAULT_DEVICE_MODEL;

    /// <summary>The mail domain of <see cref="SUPPORT_MAIL_ADDRESS"/>, whose mails the user is asked to allow.</summary>
    public static string SUPPORT_MAIL_DOMAIN
    {
        get
        {
            var at = SUPPORT_MAIL_ADDRESS.LastIndexOf('@');
            return at >= 0 ? SUPPORT_MAIL_ADDRESS.Substring(at + 1) : SUPPORT_MAIL_ADDRESS;
        }
    }

    /// <summary>
    /// The body of the mail to support, composed anew on each call: lines for the user to fill in, then the
    /// user's name and user id, the app and constants versions, the device, in debug builds the data folder, and
    /// the realtime transport. It names the account by its user id only: the account-transfer code and the
    /// restore code (the device's unique id) stay out of mails.
    /// </summary>
    public static string SUPPORT_MAIL_BODY
    {
        get
        {
            var nl = Environment.NewLine;
            var user = UserData.instance.userInfo;
            var plugin = PluginUtility.instance;
            var sb = new StringBuilder();
            void Line(string text) => sb.Append(text).Append(nl);

            Line("この度は「Mornavel」をご遊戯いただき、ありがとうございます。");
            Line(string.Empty);
            Line("OnlineIDは変更せずに、以下をご記入ください。");
            Line(string.Empty);
            Line("あなたのお名前：");
            Line(string.Empty);
            Line("お問い合わせ内容：");
            Line(string.Empty);
            Line("※携帯電話の迷惑メール受信設定などを行っておりますと");
            Line("返信メールが受け取れないことがございます。");
            Line("「" + SUPPORT_MAIL_DOMAIN + "」からのメールを受け取れるように設定してください。");
            Line(string.Empty);
            Line("ゲーム内のお名前:" + user.userName);
            Line("OnlineID:" + user.userId);
            Line("AppVer:" + plugin.BundleVersion() + "/" + APP_VERSION.ToString(CultureInfo.InvariantCulture));
            Line("ConstVer:" + GameHooks.ConstantsVersion.Value().ToString(CultureInfo.InvariantCulture));
            Line("Device:" + DeviceModelName() + " OS:" + EngineDevice.OperatingSystem);
            if (EngineBuild.IsDebugBuild) Line("sb:" + DataFolder.Path);
            var transport = RealtimeTransportSource?.Invoke();
            if (string.Equals(transport, "udp", StringComparison.OrdinalIgnoreCase)) Line("pp:u");
            else if (string.Equals(transport, "tcp", StringComparison.OrdinalIgnoreCase)) Line("pp:t");
            return sb.ToString();
        }
    }
}
