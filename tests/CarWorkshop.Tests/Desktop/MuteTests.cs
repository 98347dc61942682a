/*
 * Checks that the mute choice passes from one SoundBoard to the next through the settings file
 * alone: each board gets a store newly opened on the same path.
 */
using CarWorkshop.Desktop.Audio;
using CarWorkshop.Platform;

namespace CarWorkshop.Tests.Desktop;

public sealed class MuteTests
{
    [Fact]
    public void The_mute_choice_is_kept_in_the_settings_and_read_at_the_next_start()
    {
        // The unique name means that no file exists yet, so the first board shows the default,
        // unmuted.
        var path = Path.Combine(Path.GetTempPath(), $"cw-mute-{Guid.NewGuid():N}.json");
        using var clips = new ClipLibrary(Path.GetTempPath(), []);

        using (var board = new SoundBoard(clips, SettingsStore.Open(path)))
        {
            Assert.False(board.Muted);
            board.ToggleMute();
        }
        using (var board = new SoundBoard(clips, SettingsStore.Open(path)))
        {
            Assert.True(board.Muted);
            board.ToggleMute();
        }
        Assert.False(new SoundBoard(clips, SettingsStore.Open(path)).Muted);
        Assert.Equal(0, SettingsStore.Open(path).GetInt(SoundBoard.MutedKey));
        File.Delete(path);
    }
}
