namespace Mornavel.TestKit;

/// <summary>Where window tests save the frames they read back.</summary>
public static class ShotFolders
{
    /// <summary>
    /// <c>MORNAVEL_SHOTS_DIR</c> when set, else a folder of the user's own under the temporary folder: one left by
    /// another user's run (root's, in CI) cannot be written to.
    /// </summary>
    public static string Of(string name) =>
        Environment.GetEnvironmentVariable("MORNAVEL_SHOTS_DIR") is { Length: > 0 } d
            ? d
            : Path.Combine(Path.GetTempPath(), "mornavel-shots-" + Environment.UserName, name);
}
