namespace CarWorkshop.Tests.Hostile;

/// <summary>What the player's system does under the game's feet at start-up: each gets one line and a clear status, no stack trace.</summary>
public sealed class HostileStartTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    // A terminal left in a folder that another program removed: every relative path of the command line is refused the same way.
    [Theory]
    [InlineData("--headless --settings rel.json", "--settings")]
    [InlineData("--screenshot s.png --at 1", "--screenshot")]
    [InlineData("--headless --log log.txt", "--log")]
    [InlineData("--headless --journal run.journal", "--journal")]
    public void A_relative_path_in_a_deleted_working_folder_is_one_line_and_status_2(string args, string option)
    {
        var folder = Directory.CreateTempSubdirectory("cw-gone-").FullName;

        var run = GameProcess.Shell($"cd {GameProcess.Quote(folder)} && rmdir {GameProcess.Quote(folder)} && exec \"$GAME\" {args}", Bound);

        Assert.True(run.Status == 2, run.ToString());
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith("car-workshop: cannot use the relative path ", line);
        Assert.Contains($" of {option}: the working folder no longer exists", line);
    }

    // The help is all a --help run gives: when stdout cannot take it, the run says so and fails.
    [Theory]
    [InlineData("> /dev/full", "No space left on device")]
    [InlineData(">&-", "it is closed or not open for writing")]
    public void Help_into_a_full_or_closed_stdout_is_one_line_and_status_1(string redirect, string reason)
    {
        var run = GameProcess.Shell($"exec \"$GAME\" --help {redirect}", Bound);

        Assert.True(run.Status == 1, run.ToString());
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith("car-workshop: cannot write to standard output (", line);
        Assert.Contains(reason, line);
    }

    // The real game on a settings file holding a bad volume, a key code that is no key and a key no one knows: one line on stderr
    // for each, naming it and the default used; the run plays on (the body stage through) and the file stays as it was.
    [Fact]
    public void Bad_player_settings_are_one_line_each_on_stderr_and_the_run_plays_on()
    {
        var folder = Directory.CreateTempSubdirectory("cw-bad-choices-").FullName;
        try
        {
            var file = Path.Combine(folder, "settings.json");
            const string Text = """{ "AdsPopUp": 1, "musicVolume": 250, "keyBack": 7, "calmMotin": 1, "effectsVolume": 40 }""";
            File.WriteAllText(file, Text);

            var run = GameProcess.Run(["--headless", "--scene", "scene2", "--autoplay", "--until", "scene3", "--settings", file], Bound);

            Assert.True(run.Status == 0, run.ToString());
            Assert.Equal(
            [
                "car-workshop: settings: unknown key \"calmMotin\" left as it is",
                "car-workshop: settings: \"keyBack\" is 7, not a key code; using 256",
                "car-workshop: settings: \"musicVolume\" is 250, outside 0 to 100; using 100",
            ], run.ErrorLines);
            Assert.Equal(Text, File.ReadAllText(file));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

/// <summary>A deleted working folder with only full paths given: the window opens and plays (its helper programs need a working folder).</summary>
public sealed class DeletedFolderWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    [Fact]
    public void With_full_paths_a_deleted_working_folder_still_plays_in_the_window()
    {
        var gone = Directory.CreateTempSubdirectory("cw-gone-").FullName;
        var keep = Directory.CreateTempSubdirectory("cw-keep-").FullName;
        var shot = Path.Combine(keep, "shot.png");

        var run = GameProcess.Shell($"cd {GameProcess.Quote(gone)} && rmdir {GameProcess.Quote(gone)} && exec \"$GAME\" --scene demo --no-ads " +
            $"--screenshot {GameProcess.Quote(shot)} --at 0.5 --settings {GameProcess.Quote(Path.Combine(keep, "settings.json"))}",
            TimeSpan.FromSeconds(60), new Dictionary<string, string?> { ["DISPLAY"] = display.Name });

        Assert.True(run.Status == 0, run.ToString());
        Assert.True(new FileInfo(shot).Length > 1000, run.ToString());
    }
}
