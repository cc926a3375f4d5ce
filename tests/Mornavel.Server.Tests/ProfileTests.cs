/*
 * Uploads icons as one user and reads them back as another, comparing the client's state and the
 * exact bytes. Png builds a small picture whose header claims any wanted size, which lets the size
 * rules be tested without real images. Refusals are covered too: unusable sizes, bytes that are no
 * PNG, and a profile of an unknown user.
 */
using System.Buffers.Binary;
using Mornavel.Core;

namespace Mornavel.Server.Tests;

/// <summary>Icons and profiles: a PNG upload through the client's file part, other users' profiles, records and icons.</summary>
public class ProfileTests : ClientTestBase
{
    /// <summary>A PNG of the given size: signature, header chunk, one data chunk, end chunk (checksums not checked here).</summary>
    private static byte[] Png(int width, int height)
    {
        var bytes = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
        // Writes a chunk in PNG order: length, type, data, checksum. The length is big-endian and
        // counts the data only, and the four checksum bytes are left at zero.
        void Chunk(string type, byte[] data)
        {
            var length = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
            bytes.AddRange(length);
            bytes.AddRange(System.Text.Encoding.ASCII.GetBytes(type));
            bytes.AddRange(data);
            bytes.AddRange(new byte[4]);
        }
        // Width is in bytes 0 to 3 and height in bytes 4 to 7, both big-endian; then come bit
        // depth 8 and colour type 6 (RGB with alpha). The last three bytes stay 0.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        Chunk("IHDR", header);
        // The same nine bytes for every size, so a width of 2000 exists in the header only.
        Chunk("IDAT", new byte[] { 0x78, 0x9C, 0x63, 0, 0, 0, 1, 0, 1 });
        Chunk("IEND", Array.Empty<byte>());
        return bytes.ToArray();
    }

    [Fact]
    public void AnIconUploadIsServedToOthersWithTheProfile()
    {
        var a = SignUp("alice");
        var b = SignUp("bob");
        var png = Png(64, 64);
        AssertCode(ResponseCode.SUCCESS, Send(a, ConnectType.CHNAGE_ICON, ("userid", a.UserId), ("appver", 100), ("icon", png)));
        // The first upload gives version 1, the number other clients compare with the one they
        // hold.
        Assert.Equal((AppConstants.USER_ICON_STATE_OK, 1), (UserData.instance.userInfo.iconState, UserData.instance.userInfo.iconVer));

        var stored = new List<(string id, int ver, byte[] image)>();
        // Takes the place of the client's reader for icon sections, so the test sees the id,
        // version and bytes as they arrive. It must be set before GET_ICON is sent.
        ConnectObject.SectionReaders.IconData = (id, ver, image) => stored.Add((id, ver, image));
        // Bob reports version 0, older than alice's 1, so the image is sent.
        AssertCode(ResponseCode.SUCCESS, Send(b, ConnectType.GET_ICON, ("targetid", a.UserId), ("iconver", 0)));
        // Fails on no icon as well as on two.
        var (sid, sver, simage) = Assert.Single(stored);
        Assert.Equal((a.UserId, 1), (sid, sver));
        Assert.Equal(png, simage);

        AssertCode(ResponseCode.SUCCESS, Send(b, ConnectType.GET_USER_INFO, ("appver", 100), ("userid", b.UserId), ("iconver", 0), ("targetid", a.UserId)));
        var profile = UserInfoData.GetUserInfo(a.UserId)!;
        Assert.Equal(("alice", 1), (profile.userName, profile.iconVer));
        AssertCode(ResponseCode.ERROR_NONE_TARGET_USER, Send(b, ConnectType.GET_USER_INFO, ("appver", 100), ("userid", b.UserId), ("iconver", 0), ("targetid", "99999")));
    }

    /// <summary>
    /// A width of 0 and a width of 2000 are both refused, with a height of 10 that stays the same.
    /// Three bytes that are no PNG at all get the same code, ERROR_ICON.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(2000, 10)]
    public void APictureOfAnUnusableSizeIsRefused(int width, int height)
    {
        var a = SignUp("alice");
        AssertCode(ResponseCode.ERROR_ICON, Send(a, ConnectType.CHNAGE_ICON, ("userid", a.UserId), ("appver", 100), ("icon", Png(width, height))));
        AssertCode(ResponseCode.ERROR_ICON, Send(a, ConnectType.CHNAGE_ICON, ("userid", a.UserId), ("appver", 100), ("icon", new byte[] { 1, 2, 3 })));
    }
}
