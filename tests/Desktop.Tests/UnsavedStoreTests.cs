using Desktop.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Desktop.Tests;

/// <summary>
/// The real program on a disk that fills up during the session: the save cannot be written, the log
/// says so, and the program exits 1 instead of reporting success; the store is not damaged by it.
/// </summary>
public class UnsavedStoreTests
{
    [WindowFact]
    public void A_session_whose_save_cannot_be_written_exits_1_with_a_clear_line_and_leaves_the_store_whole()
    {
        if (!OperatingSystem.IsLinux()) return;   // the full disk is made with a file-size limit
        var root = Directory.CreateTempSubdirectory("cm-unsaved-");
        try
        {
            string data = root.FullName;
            string[] line = { "--scene", "Main", "--frames", "5", "--no-audio", "--data-dir", data };
            var first = WindowRunner.Run(line, TimeSpan.FromMinutes(2));
            Assert.True(first.ExitCode == 0, $"exit code {first.ExitCode}; output:\n{first.Output}");

            // A huge damaged board: at start the game keeps its text under another key, a write larger
            // than the 64 KB that every file of the next run may grow to.
            using (var db = new SqliteConnection($"Data Source={Path.Combine(data, "prefs.db")};Pooling=False"))
            {
                db.Open();
                using var insert = db.CreateCommand();
                insert.CommandText = "INSERT OR REPLACE INTO prefs (key, kind, ival, sval) VALUES ('player_board', 2, NULL, $text)";
                insert.Parameters.AddWithValue("$text", new string('Z', 200_000));
                insert.ExecuteNonQuery();
            }

            // SIGXFSZ ignored: a write past the limit fails with an error, as on a full disk. (The
            // runtime's double-mapped code pages would need a large file too, so they are switched off.)
            var full = WindowRunner.Run(line, TimeSpan.FromMinutes(2), shellSetup: "trap '' XFSZ; ulimit -f 64",
                environment: new Dictionary<string, string> { ["DOTNET_EnableWriteXorExecute"] = "0" });

            Assert.True(full.ExitCode == 1, $"exit code {full.ExitCode}; output:\n{full.Output}");
            // Once when the first write fails (not at every frame after), once more when closing.
            Assert.Single(Lines(full.Output, "[error] PlayerPrefs: could not write the store"), l => l.Contains("will be retried"));
            Assert.Single(Lines(full.Output, "[error] PlayerPrefs: could not write the store"), l => l.Contains("on closing") && l.Contains("are lost"));
            Assert.Contains("error: the save could not be written", full.Output);
            Assert.DoesNotContain("[exception]", full.Output);

            // Room again: the store opens whole (nothing set aside) and the board is mended this time.
            var again = WindowRunner.Run(line, TimeSpan.FromMinutes(2));
            Assert.True(again.ExitCode == 0, $"exit code {again.ExitCode}; output:\n{again.Output}");
            Assert.Contains("the stored text is kept as \"player_board_damaged\"", again.Output);
            Assert.DoesNotContain("[error]", again.Output);
            Assert.Empty(Directory.GetFiles(data, "prefs.db*.corrupt-*").Concat(Directory.GetFiles(data, "*.damaged-*")));
        }
        finally { root.Delete(recursive: true); }
    }

    static IEnumerable<string> Lines(string output, string part) =>
        output.Split('\n').Where(l => l.Contains(part, StringComparison.Ordinal));
}
