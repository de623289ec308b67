/*
 * Opens a DeviceKeys store on a prepared path tied to a file outside it, stores a new key pair
 * there, then has a second store sign with that pair to show it reached the disk.
 */
namespace Kestrova.Platform.Tests.Prefs;

/// <summary>The device key file (secrets for a game-services server) under the same rules as the preferences.</summary>
public class DeviceKeyFileTests
{
    [Fact]
    public async Task StrangeKeyFiles_NeitherHangNorGetWrittenThrough_AndKeysStayPrivate()
    {
        var (path, outside) = LinkedFileTrap.Make("kestrova-keys", "device-keys.json");
        var log = new List<string>();
        var open = Task.Run(() => new DeviceKeys(path, log.Add));
        // WhenAny yields whichever task ends first, so an open that blocks fails here after 20
        // seconds instead of stalling the whole run.
        Assert.Same(open, await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(20))));
        var keys = await open;
        Assert.Contains(log, l => l.Contains("set aside"));
        var pair = DeviceKeys.NewPair();
        keys.Keep("server-id", "Ann", pair);
        Assert.Equal("untouched", File.ReadAllText(outside));
        Assert.Equal(FileKind.Regular, SafeFile.KindOf(path));
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        var signature = new DeviceKeys(path, _ => { }).Sign("server-id", "Ann", "nonce")!;
        Assert.True(Kestrova.Wire.DeviceProof.Verify(pair.publicKey, "server-id", "Ann", "nonce", signature));
    }
}
