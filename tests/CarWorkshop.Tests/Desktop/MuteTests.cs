/*
 * Plays each start of the game as a new SoundBoard over a newly opened SettingsStore, with one
 * temporary JSON file as the only link between them. Every step builds on what the step before
 * left in that file, so their order matters. OnDisk parses the file directly, so a choice held
 * only in memory would not pass.
 */
using CarWorkshop.Desktop.Audio;
using CarWorkshop.Platform;

namespace CarWorkshop.Tests.Desktop;

public sealed class MuteTests
{
    [Fact]
    public void The_mute_choice_is_kept_in_the_settings_and_read_at_the_next_start()
    {
        var path = Path.Combine(Path.GetTempPath(), $"cw-mute-{Guid.NewGuid():N}.json");
        using var clips = new ClipLibrary(Path.GetTempPath(), []);
        try
        {
            using (var board = new SoundBoard(clips, SettingsStore.Open(path)))
            {
                Assert.False(board.Muted);
                board.ToggleMute();
            }
            // Looked at once the board is disposed, so a choice written only at disposal would
            // pass too.
            Assert.Equal(1, OnDisk(path, "muted"));
            using (var board = new SoundBoard(clips, SettingsStore.Open(path)))
            {
                Assert.True(board.Muted);
                board.ToggleMute();
            }
            Assert.False(new SoundBoard(clips, SettingsStore.Open(path)).Muted);
            Assert.Equal(0, OnDisk(path, "muted"));

            // A file written by an earlier version of the game, by its key's name.
            File.WriteAllText(path, """{ "AdsPopUp": 1, "muted": 1 }""");
            Assert.True(new SoundBoard(clips, SettingsStore.Open(path)).Muted);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static int OnDisk(string path, string key)
    {
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path));
        return json.RootElement.GetProperty(key).GetInt32();
    }
}
