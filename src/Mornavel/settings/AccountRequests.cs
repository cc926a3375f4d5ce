using Mornavel.Core;
using Mornavel.Server;

namespace Mornavel.Settings;

/// <summary>
/// The own-name change with the game server (request CHANGE_NAME): whether a change is allowed today, the request's
/// form, the message for each refusal, and what a success stores.
/// </summary>
public static class UserNameChangeRequest
{
    public const string ERROR_NAME_EMPTY_MSG = "名前を入力してください。\n\n絵文字などは使用出来ないため\n入力した文字から削除されます。";
    public const string ERROR_NAME_OVER_MSG = "入力した名前が文字数オーバーだったため\n設定出来ませんでした。\n別の名前を入力してください。";
    public const string ERROR_NAME_NG_MSG = "NGワードが含まれているため\n設定出来ませんでした。\n別の名前を入力してください。";

    /// <summary>
    /// A change is offered when the own icon state is NG, when the server replaced the own name (name state NG:
    /// the user must be able to give a new one at once), or when no name change is stored for today.
    /// </summary>
    public static bool CanChangeName() =>
        UserData.instance.userInfo.iconState == AppConstants.USER_ICON_STATE_NG
        || UserData.instance.userInfo.nameState == AppConstants.USER_NAME_STATE_NG
        || UserData.instance.CheckCanChangeUserName();

    /// <summary>Whether a submitted name differs from the displayed one (an equal name sends nothing).</summary>
    public static bool IsNewName(string name) => !string.Equals(name, UserData.instance.userInfo.userName, StringComparison.Ordinal);

    /// <summary>Readies the request: type CHANGE_NAME with the common fields and "username".</summary>
    public static void Prepare(ConnectObject connector, string name)
    {
        ArgumentNullException.ThrowIfNull(connector);
        connector.Init(ConnectType.CHANGE_NAME);
        connector.SetTypeFormData(ConnectObject.CSK_USER_NAME, name ?? string.Empty);
    }

    /// <summary>The message of a name refusal (202 to 204); null for any other code.</summary>
    public static string? ErrorMessage(ResponseCode code) => code switch
    {
        ResponseCode.ERROR_NAME_EMPTY => ERROR_NAME_EMPTY_MSG,
        ResponseCode.ERROR_NAME_OVER => ERROR_NAME_OVER_MSG,
        ResponseCode.ERROR_NAME_NG => ERROR_NAME_NG_MSG,
        _ => null,
    };

    /// <summary>
    /// After the answer: on success stores the new name with name state 1 and today as the day of the change and
    /// returns true; on failure changes nothing and returns false.
    /// </summary>
    public static bool ApplyResult(ConnectObject connector, string name)
    {
        ArgumentNullException.ThrowIfNull(connector);
        if (!connector.isDone || connector.errorFlg) return false;
        var info = UserData.instance.userInfo;
        info.userName = name;
        info.nameState = AppConstants.USER_NAME_STATE_NONE_CHECK;
        UserData.instance.SetChangeUserName();
        return true;
    }
}

/// <summary>
/// The account transfer with the game server (request EXEC_INHERIT) and the customer-code mail. The code is a
/// secret: it goes only into the request's masked "code" field and into the mail the user composes.
/// </summary>
public static class AccountTransferRequest
{
    public const string SUCCESS_MSG = "引き継ぎに成功しました。\n\nアプリを再起動して下さい。";
    public const string ERROR_USED_INHERIT_CODE_MSG = "既に使用されているため\n正常に引き継げませんでした。";
    public const string ERROR_NONE_INHERIT_DATA_MSG = "存在しないコードが入力されたため\n正常に引き継げませんでした。";
    public const string ERROR_NONE_INHERIT_USER_MSG = "該当するユーザーが居ないため\n正常に引き継げませんでした。";
    public const string MAIL_SUBJECT = "Mornavel お客様コード";
    public const string MAIL_BODY_FORMAT = "お客様コードは「{0}」で、\nユーザ名は「{1}」です。\n大切に保管し、第三者へ教えたり\n公開したりしないでください。";

    private static readonly string[] TransferKeys =
    {
        ConnectObject.CSK_APP_ID, ConnectObject.CSK_APP_VER, ConnectObject.CSK_INHERIT_CODE, ConnectObject.CSK_USER_NAME,
        ConnectObject.CSK_OS, ConnectObject.CSK_OS_VER, ConnectObject.CSK_DEVICE,
    };

    /// <summary>Readies the request: type EXEC_INHERIT, then "appid", "appver", "code", "username", "os" 1, "osver", "device".</summary>
    public static void Prepare(ConnectObject connector, string code, string name)
    {
        ArgumentNullException.ThrowIfNull(connector);
        connector.Init(ConnectType.EXEC_INHERIT);
        // The transfer's own fields go last, in their own order, also where a common field of the same name came first.
        foreach (var key in TransferKeys) connector.dicTypeFormData.Remove(key);
        connector.SetTypeFormData(ConnectObject.CSK_APP_ID, PluginUtility.instance.GetUniqueId());
        connector.SetTypeFormData(ConnectObject.CSK_APP_VER, AppConstants.APP_VERSION);
        connector.SetTypeFormData(ConnectObject.CSK_INHERIT_CODE, code ?? string.Empty);
        connector.SetTypeFormData(ConnectObject.CSK_USER_NAME, name ?? string.Empty);
        connector.SetTypeFormData(ConnectObject.CSK_OS, ConnectObject.OS_CODE);
        connector.SetTypeFormData(ConnectObject.CSK_OS_VER, ConnectObject.OsDescriptionSource());
        connector.SetTypeFormData(ConnectObject.CSK_DEVICE, ConnectObject.DeviceModelSource());
    }

    /// <summary>The message of a transfer refusal (207 to 209) or a name refusal (202 to 204); null for any other code.</summary>
    public static string? ErrorMessage(ResponseCode code) => code switch
    {
        ResponseCode.ERROR_USED_INHERIT_CODE => ERROR_USED_INHERIT_CODE_MSG,
        ResponseCode.ERROR_NONE_INHERIT_DATA => ERROR_NONE_INHERIT_DATA_MSG,
        ResponseCode.ERROR_NONE_INHERIT_USER => ERROR_NONE_INHERIT_USER_MSG,
        _ => UserNameChangeRequest.ErrorMessage(code),
    };

    public static string MailBody(string code, string name) => string.Format(System.Globalization.CultureInfo.InvariantCulture, MAIL_BODY_FORMAT, code, name);

    /// <summary>Opens the mail composer, without an address, with the code and the user name.</summary>
    public static void SendMail(string code, string name) => Util.MailTo(string.Empty, MAIL_SUBJECT, MailBody(code, name));
}
