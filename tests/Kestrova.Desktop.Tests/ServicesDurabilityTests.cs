/*
 * Checks that a score is on disk by the time the game logs that it was accepted. The test starts
 * the game, polls its log through ReadShared, kills the process as soon as the expected line
 * appears, and then opens the database itself. The order matters: the process must be gone before
 * the store is read, so that only what survived the kill is seen.
 */
using System.Diagnostics;
using Kestrova.Platform;
using Microsoft.Data.Sqlite;

namespace Kestrova.Desktop.Tests;

public class ServicesDurabilityTests
{
    /// <summary>The bot plays a headless run to its end; the process is killed the moment a score handler has said
    /// True. The score is in the store afterwards and the file passes SQLite's integrity check.</summary>
    [Fact]
    public void ProcessKilledRightAfterATrueHandler_TheScoreSurvives()
    {
        string dir = DesktopProgram.TempDir();
        string log = Path.Combine(dir, "kestrova.log");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { DesktopProgram.Dll, "--headless", "--seconds", "5000", "--autoplay", "--no-store", "--seed", "3", "--profile", "Kid", "--data-dir", dir })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained in the background, since a child whose pipe is full would block
        // on its next write.
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        var deadline = DateTime.UtcNow.AddMinutes(2);
        bool seen = false;
        // Ends when the line is seen, the game exits or two minutes pass. The short sleep keeps
        // the kill close behind the log line.
        while (!seen && !p.HasExited && DateTime.UtcNow < deadline)
        {
            seen = ReadShared(log).Contains("Spray & Pray: True");
            if (!seen) Thread.Sleep(2);
        }
        if (!p.HasExited) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        Assert.True(seen, "the run never reported its shots:\n" + ReadShared(log));

        // Without pooling, disposing the connection really closes the database file.
        using var db = new SqliteConnection($"Data Source={Path.Combine(dir, LocalGameServices.DatabaseFile)};Pooling=False");
        db.Open();
        using var check = db.CreateCommand();
        check.CommandText = "PRAGMA integrity_check";
        Assert.Equal("ok", check.ExecuteScalar());
        using var find = db.CreateCommand();
        find.CommandText = "SELECT count(*) FROM scores s JOIN profiles p ON p.id = s.profile_id WHERE p.name = $n AND s.board = $b";
        find.Parameters.AddWithValue("$n", "Kid");
        find.Parameters.AddWithValue("$b", "leaderboard_spray__pray");
        // SQLite returns counts as 64-bit integers, so the expected value must be a long to
        // compare equal.
        Assert.Equal(1L, find.ExecuteScalar());
    }

    /// <summary>
    /// The game still has the log open for writing, so the reader must allow that sharing. A log
    /// that doesn't exist yet also raises an IOException and reads as empty, which lets the caller
    /// just poll again.
    /// </summary>
    static string ReadShared(string path)
    {
        try
        {
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(s).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }
}
