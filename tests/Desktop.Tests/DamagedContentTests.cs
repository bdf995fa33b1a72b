/*
 * Damages one asset at a time in a private copy of the built program and checks that the start
 * stops with exit code 3 and a single error line. xUnit builds one ProgramCopy for the class and
 * passes it to the constructor for each case, so the cases share the same files. Each case
 * therefore keeps the asset's text, breaks the file, runs the copy and puts the text back. Cases
 * of one class run one after another, so none meets another's damage.
 */
using Desktop.Tests.Support;

namespace Desktop.Tests;

/// <summary>A copy of the program with a damaged file in its assets folder stops with one line naming the file.</summary>
public class DamagedContentTests : IClassFixture<DamagedContentTests.ProgramCopy>
{
    /// <summary>The build output copied to a temporary folder, so its assets can be damaged.</summary>
    public sealed class ProgramCopy : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so the folder exists by the time the
        /// copying starts.
        /// </summary>
        public readonly DirectoryInfo root = Directory.CreateTempSubdirectory("cm-content-");
        public string Dll => Path.Combine(root.FullName, "bin", Path.GetFileName(WindowRunner.ProgramDll));
        public string Assets => Path.Combine(root.FullName, "bin", "assets");

        public ProgramCopy() => Copy(new DirectoryInfo(Path.GetDirectoryName(WindowRunner.ProgramDll)!), Path.Combine(root.FullName, "bin"));

        /// <summary>
        /// Copies a folder tree depth first. The target must be created first, since CopyTo fails
        /// when its folder is missing.
        /// </summary>
        static void Copy(DirectoryInfo from, string to)
        {
            Directory.CreateDirectory(to);
            foreach (var f in from.EnumerateFiles()) f.CopyTo(Path.Combine(to, f.Name));
            foreach (var d in from.EnumerateDirectories()) Copy(d, Path.Combine(to, d.Name));
        }

        public void Dispose() => root.Delete(recursive: true);
    }

    private readonly ProgramCopy program;
    public DamagedContentTests(ProgramCopy program) => this.program = program;

    /// <summary>
    /// A null content deletes the file, any other text replaces it, and an empty string leaves an
    /// empty file.
    /// </summary>
    [Theory]
    [InlineData("data/game_database.json", null, "is missing")]
    [InlineData("data/game_database.json", "{ \"origins\": [", "is not valid JSON")]
    [InlineData("data/game_database.json", "[1, 2]", "the top level must be a JSON object")]
    [InlineData("data/game_database.json", "{}", "field 'champions': is missing")]
    [InlineData("config/ads.json", null, "is missing")]
    [InlineData("config/mediation.json", "{ \"initDelaySeconds\": -1 }", "initDelaySeconds must be 0 or more")]
    [InlineData("config/analytics.json", "not json at all", "not valid JSON")]
    [InlineData("config/remote_config.json", "{ \"values\": 12 }", "not valid JSON")]
    [InlineData("config/attribution.json", "", "not valid JSON")]
    public void A_missing_or_broken_file_stops_the_start_with_one_line_naming_it(string file, string content, string fault)
    {
        string path = Path.Combine(program.Assets, file);
        // Read before the try block: if the asset is absent from the build, the case fails here
        // and the finally block does not run.
        string original = File.ReadAllText(path);
        var data = Directory.CreateTempSubdirectory("cm-content-data-");
        try
        {
            if (content == null) File.Delete(path);
            else File.WriteAllText(path, content);

            // Two frames bound the run if the damage goes unnoticed.
            var run = WindowRunner.Run(new[] { "--frames", "2", "--data-dir", data.FullName }, TimeSpan.FromMinutes(1), window: false,
                programDll: program.Dll);

            Assert.True(run.ExitCode == 3, $"exit code {run.ExitCode}; output:\n{run.Output}");
            var errors = run.Output.Split('\n').Where(l => l.StartsWith("error:", StringComparison.Ordinal)).ToList();
            Assert.True(errors.Count == 1, run.Output);
            // GetFullPath brings the forward slash of the case's name into the platform's form.
            Assert.Contains(Path.GetFullPath(path), errors[0]);
            Assert.Contains(fault, errors[0]);
            Assert.DoesNotContain("   at ", run.Output);   // no stack trace
        }
        finally
        {
            // Writing the text also recreates a file that the case deleted.
            File.WriteAllText(path, original);
            data.Delete(recursive: true);
        }
    }
}
