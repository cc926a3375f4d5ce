using SkiaSharp;
using Mornavel.Engine.Core;
using Mornavel.Engine.Scene;
using Mornavel.Match;
using Mornavel.Rules;
using Mornavel.Server;

namespace Mornavel.Core;

/// <summary>
/// The picture to show for any user: the own uploaded icon, other users' icons fetched from the game server one
/// at a time, the computer player's icon and the icon of a blocked user. Fetched icons stay in memory and are
/// dropped when nobody asked for them for an hour; only the own icon is kept in the store ("USER_ICON_CACHE").
/// </summary>
public class UserIconCache : SaveBaseComponentData
{
    static UserIconCache() => RunState.Track(typeof(UserIconCache));

    public const string SAVE_DATA_LABEL = "USER_ICON_CACHE";
    public const string SAVE_DATA_VERSION = "1";
    public const string OBJECT_NAME = "UserIconCache";

    /// <summary>Seconds between two purges of the memory cache.</summary>
    public const float REFLASH_RATE = 3600.0f;

    /// <summary>The most user ids waiting for a fetch.</summary>
    public const int REQUEST_ICON_STACK_MAX = 5;

    /// <summary>The least time between the starts of two fetches, in seconds.</summary>
    public const float REQUEST_ICON_INTERVAL = 0.5f;

    /// <summary>One cached icon.</summary>
    public class IconData
    {
        public string userId = string.Empty;
        public SKBitmap? icon;
        public int iconVer;

        /// <summary>The wall-clock time of the last store or hit.</summary>
        public DateTime timeStamp;
    }

    private static UserIconCache? _instance;

    /// <summary>Set when the application quits; afterwards no new service object is made.</summary>
    public static bool isQuitting;

    public SKBitmap ICON_DEFAULT = null!;
    public SKBitmap ICON_BLOCK = null!;
    public SKBitmap ICON_EMPTY = null!;
    public SKBitmap ICON_NPC_MALE = null!;
    public SKBitmap ICON_NPC_FEMALE = null!;

    /// <summary>The memory cache by user id.</summary>
    public Dictionary<string, IconData> dicIconData = new(StringComparer.Ordinal);

    /// <summary>The service's own request object.</summary>
    public ConnectObject? connector;

    /// <summary>The fetch queue, oldest first, at most five ids, no repeats.</summary>
    public List<string> reqIconList = new();

    /// <summary>Ids whose fetch failed; not queued again until the next purge.</summary>
    public List<string> ngReqIconList = new();

    /// <summary>Spaces the fetches.</summary>
    public TimeChecker requestTimeChecker = TimeChecker.CreateChecker(0f);

    private TimeChecker _reflashChecker = TimeChecker.CreateChecker(REFLASH_RATE);
    private string? _fetchingId;

    /// <summary>The service, made on first use and kept across scene changes; none once quitting has begun.</summary>
    public static UserIconCache? instance
    {
        get
        {
            if (_instance != null && !_instance.IsBeingDestroyed) return _instance;
            if (isQuitting) return null;
            var obj = new SceneObject(OBJECT_NAME);
            SceneObject.DontDestroyOnLoad(obj);
            _instance = obj.AddComponent<UserIconCache>();
            _instance.OnInit();
            return _instance;
        }
    }

    /// <summary>Forgets the service and the quitting flag (tests).</summary>
    internal static void ResetInstance()
    {
        _instance = null;
        isQuitting = false;
    }

    protected override void Awake()
    {
        ICON_DEFAULT = IconPicture(new SKColor(0xB0, 0xB0, 0xB0), SKColors.White);
        ICON_BLOCK = IconPicture(new SKColor(0x40, 0x40, 0x40), new SKColor(0xD0, 0x30, 0x30));
        ICON_EMPTY = IconPicture(SKColors.Transparent, SKColors.Transparent);
        ICON_NPC_MALE = IconPicture(new SKColor(0x3A, 0x6E, 0xC8), SKColors.White);
        ICON_NPC_FEMALE = IconPicture(new SKColor(0xD8, 0x5A, 0x8C), SKColors.White);
        _reflashChecker = TimeChecker.CreateChecker(REFLASH_RATE);
        connector = new SceneObject(ConnectObject.OBJECT_NAME, SceneObject).AddComponent<ConnectObject>();
        requestTimeChecker = TimeChecker.CreateChecker(0f);
    }

    protected override void OnApplicationQuit() => isQuitting = true;

    public override void OnInit()
    {
        label = SAVE_DATA_LABEL;
        version = SAVE_DATA_VERSION;
        dicIconData = new Dictionary<string, IconData>(StringComparer.Ordinal);
        Load();
    }

    /// <summary>A missing or damaged record leaves the cache empty.</summary>
    protected override void OnSetDefault() { }

    private static string OwnUserId => UserData.instance.userInfo.userId;

    // ---------------------------------------------------------------- choosing the icon

    /// <summary>The icon to show for a user; null means the caller shows <see cref="ICON_DEFAULT"/>.</summary>
    public SKBitmap? GetUserIcon(string userId)
    {
        if (string.IsNullOrEmpty(userId)) return null;
        // The computer player's icon is answered here and never fetched.
        if (userId == AppConstants.NPC_USER_ID) return GetIconSub(userId);
        var profile = GlobalData.instance.GetUserInfo(userId);
        if (profile == null) return GetIcon(userId);
        var state = profile.iconState;
        if (userId == OwnUserId)
        {
            return state switch
            {
                AppConstants.USER_ICON_STATE_NONE_CHECK or AppConstants.USER_ICON_STATE_OK or AppConstants.USER_ICON_STATE_SOME_NG => GetIcon(userId),
                AppConstants.USER_ICON_STATE_NG => ICON_BLOCK,
                _ => GetIconSub(userId),
            };
        }
        var friend = FriendDataManager.instance.GetFrinedData(userId);
        if (friend is { friendState: AppConstants.FriendState.REQUEST or AppConstants.FriendState.REQUESTED or AppConstants.FriendState.OK })
        {
            return state is AppConstants.USER_ICON_STATE_NONE_CHECK or AppConstants.USER_ICON_STATE_OK or AppConstants.USER_ICON_STATE_SOME_NG
                ? GetIcon(userId)
                : GetIconSub(userId);
        }
        return state == AppConstants.USER_ICON_STATE_OK ? GetIcon(userId) : GetIconSub(userId);
    }

    /// <summary>The cached icon (its time stamp refreshed); otherwise the user is queued for a fetch and the result is <see cref="GetIconSub"/>.</summary>
    public SKBitmap? GetIcon(string userId)
    {
        ArgumentNullException.ThrowIfNull(userId);
        if (dicIconData.TryGetValue(userId, out var data))
        {
            data.timeStamp = EngineTime.Now;
            return data.icon;
        }
        if (userId != AppConstants.NPC_USER_ID && !reqIconList.Contains(userId) && !ngReqIconList.Contains(userId)
            && reqIconList.Count < REQUEST_ICON_STACK_MAX)
        {
            reqIconList.Add(userId);
        }
        return GetIconSub(userId);
    }

    /// <summary>The computer player's icon by the current CPU's gender, the block icon for a user the user blocks, otherwise null.</summary>
    public SKBitmap? GetIconSub(string userId)
    {
        if (userId == AppConstants.NPC_USER_ID)
        {
            return GameCpuManager.instance.GetCpu().genderType == GameCpuBase.GenderType.WOMAN ? ICON_NPC_FEMALE : ICON_NPC_MALE;
        }
        return FriendDataManager.instance.isBlockUser(userId) ? ICON_BLOCK : null;
    }

    public bool isDefaultIcon(SKBitmap? texture) => texture != null && ReferenceEquals(texture, ICON_DEFAULT);

    public bool isNpcIcon(SKBitmap? texture) =>
        texture != null && (ReferenceEquals(texture, ICON_NPC_MALE) || ReferenceEquals(texture, ICON_NPC_FEMALE));

    public SKBitmap GetDefaultIcon() => ICON_DEFAULT;

    public SKBitmap GetBlockIcon() => ICON_BLOCK;

    // ---------------------------------------------------------------- storing

    /// <summary>Decodes the PNG bytes and stores the picture; bytes that do not decode or are too large (see <see cref="CreateTexture"/>) store nothing.</summary>
    public void SetCache(string userId, int iconVer, byte[] bytes) => SetCache(userId, iconVer, CreateTexture(bytes));

    /// <summary>Stores the picture for the user (replacing an earlier one); the own icon is saved at once.</summary>
    public void SetCache(string userId, int iconVer, SKBitmap? texture)
    {
        ArgumentNullException.ThrowIfNull(userId);
        if (texture == null) return;
        dicIconData[userId] = new IconData { userId = userId, icon = texture, iconVer = iconVer, timeStamp = EngineTime.Now };
        if (userId == OwnUserId) Save();
    }

    /// <summary>The largest side of an icon the game server accepts, in pixels; larger pictures are refused.</summary>
    public const int MAX_ICON_SIDE = 1024;

    /// <summary>The largest icon file the game server accepts, in bytes.</summary>
    public const int MAX_ICON_BYTES = 512 * 1024;

    /// <summary>
    /// The picture of PNG or JPEG bytes at the image's own size; null when they do not decode. The size is read from
    /// the file's header first: a file the game server would not have accepted (more than <see cref="MAX_ICON_BYTES"/>,
    /// a side over <see cref="MAX_ICON_SIDE"/>) is refused before anything is decoded, so a picture from another
    /// player that claims 20000 × 20000 pixels costs nothing.
    /// </summary>
    public static SKBitmap? CreateTexture(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0 || bytes.Length > MAX_ICON_BYTES) return null;
        if (!TryReadHeaderSize(bytes, out var width, out var height)) return null;
        if (width is < 1 or > MAX_ICON_SIDE || height is < 1 or > MAX_ICON_SIDE) return null;
        try
        {
            using var data = SKData.CreateCopy(bytes);
            using var codec = SKCodec.Create(data);
            // The decoder must see the size the header said, or the header lied about what follows.
            if (codec == null || codec.Info.Width != width || codec.Info.Height != height) return null;
            return SKBitmap.Decode(codec, new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Unpremul));
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>
    /// The picture size a PNG (its IHDR chunk) or a JPEG (its first start-of-frame segment) names in its header;
    /// false for any other file or a header cut short.
    /// </summary>
    internal static bool TryReadHeaderSize(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52];
        if (bytes.StartsWith(png))
        {
            if (bytes.Length < 24) return false;
            var w = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes[16..]);
            var h = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes[20..]);
            if (w > int.MaxValue || h > int.MaxValue) return false;
            (width, height) = ((int)w, (int)h);
            return true;
        }
        if (bytes.Length < 4 || bytes[0] != 0xFF || bytes[1] != 0xD8) return false;
        var at = 2;
        while (at + 4 <= bytes.Length)
        {
            if (bytes[at] != 0xFF) return false;
            var marker = bytes[at + 1];
            // Fill bytes before a marker.
            if (marker == 0xFF)
            {
                at++;
                continue;
            }
            // Markers without a length: restarts, and the image's end before any frame.
            if (marker is >= 0xD0 and <= 0xD7 or 0x01) { at += 2; continue; }
            if (marker is 0xD9 or 0xDA) return false;
            var length = (bytes[at + 2] << 8) | bytes[at + 3];
            if (length < 2) return false;
            // Start of frame: every SOFn but DHT (C4), JPG (C8) and DAC (CC).
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (at + 9 > bytes.Length || length < 7) return false;
                height = (bytes[at + 5] << 8) | bytes[at + 6];
                width = (bytes[at + 7] << 8) | bytes[at + 8];
                return true;
            }
            at += 2 + length;
        }
        return false;
    }

    private static byte[]? EncodePng(SKBitmap bitmap)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image?.Encode(SKEncodedImageFormat.Png, 100);
        return data?.ToArray();
    }

    private static SKBitmap IconPicture(SKColor back, SKColor mark)
    {
        var bitmap = new SKBitmap(new SKImageInfo(128, 128, SKColorType.Bgra8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(back);
        using var paint = new SKPaint { Color = mark, IsAntialias = true };
        canvas.DrawCircle(64, 48, 22, paint);
        canvas.DrawOval(new SKRect(28, 78, 100, 128), paint);
        return bitmap;
    }

    // ---------------------------------------------------------------- each frame: purge and fetch

    protected override void Update()
    {
        if (_reflashChecker.isTimeOver(false))
        {
            ReflashCache();
            _reflashChecker.Reset();
        }

        if (connector == null || connector.IsBeingDestroyed) return;
        if (_fetchingId != null)
        {
            if (!connector.isDone) return;
            EndFetch(_fetchingId);
        }
        if (reqIconList.Count == 0 || !requestTimeChecker.isTimeOver(false)) return;

        var id = reqIconList[0];
        _fetchingId = id;
        connector.Init(ConnectType.GET_ICON);
        connector.SetTypeFormData(ConnectObject.CSK_TARGET_USER_ID, id);
        connector.SetTypeFormData(ConnectObject.CSK_ICON_VER, 0);
        connector.Connect(3);
        requestTimeChecker.Set(REQUEST_ICON_INTERVAL);
    }

    private void EndFetch(string id)
    {
        _fetchingId = null;
        reqIconList.Remove(id);
        if ((connector!.errorFlg || !dicIconData.ContainsKey(id)) && !ngReqIconList.Contains(id)) ngReqIconList.Add(id);
    }

    /// <summary>Drops every icon nobody asked for in the last hour and lets failed ids be fetched again.</summary>
    public void ReflashCache()
    {
        var limit = EngineTime.Now.AddSeconds(-REFLASH_RATE);
        var kept = new Dictionary<string, IconData>(StringComparer.Ordinal);
        foreach (var (id, data) in dicIconData)
        {
            if (data.timeStamp >= limit) kept[id] = data;
        }
        dicIconData = kept;
        ngReqIconList.Clear();
    }

    // ---------------------------------------------------------------- saved record: the own icon only

    protected override void OnWrite(BinaryWriter writer)
    {
        var own = OwnUserId;
        IconData? data = null;
        var png = own != AppConstants.NONE_SET_USER_ID && dicIconData.TryGetValue(own, out data) && data.icon != null
            ? EncodePng(data.icon)
            : null;
        if (png == null)
        {
            writer.Write(0);
            return;
        }
        writer.Write(1);
        writer.Write(own);
        writer.Write(data!.iconVer);
        writer.Write(png.Length);
        writer.Write(png);
    }

    protected override void OnRead(BinaryReader reader, string readVersion)
    {
        var count = reader.ReadInt32();
        if (count < 0) throw new InvalidDataException("negative icon count " + count);
        for (var i = 0; i < count; i++)
        {
            var id = reader.ReadString();
            var ver = reader.ReadInt32();
            var length = reader.ReadInt32();
            if (length < 0) throw new InvalidDataException("negative icon length " + length);
            var bytes = reader.ReadBytes(length);
            if (bytes.Length != length) throw new EndOfStreamException("the icon goes past the record's end");
            SetCache(id, ver, bytes);
        }
    }
}
