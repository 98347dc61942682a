using CarWorkshop.Desktop.Host;

namespace CarWorkshop.Tests.Hostile;

/// <summary>The desktop's link handler talks a lot on its own stderr; the game's terminal gets one line when it fails and none when it works.</summary>
public sealed class LinkOpenerTests
{
    // A link from the scene data with a space, quotes and a shell's command syntax: it must reach the handler as one argument, untouched.
    private const string Link = "market://details?id=com.example.game&x=a b'\"$(touch pwned);`id`";

    [Theory]
    [InlineData(0, "")]
    [InlineData(4, "car-workshop: cannot open LINK: opener said \"xdg-open: no method available for opening 'market://…'\" (status 4)")]
    public void The_handler_gets_the_link_as_one_argument_and_its_chatter_stays_off_the_terminal(int status, string expected)
    {
        var folder = Directory.CreateTempSubdirectory("cw-open-").FullName;
        var opener = Path.Combine(folder, "opener");
        var done = Path.Combine(folder, "done");
        File.WriteAllText(opener, $"""
            #!/bin/sh
            printf '%s\n' "$#" "$1" > '{folder}/args'
            echo "xdg-open: no method available for opening 'market://…'" >&2
            echo "usage: xdg-open file-or-URL" >&2
            echo "Try 'xdg-open --help' for more information." >&2
            echo "gio: operation not supported" >&2
            echo "some output"
            touch '{done}'
            exit {status}
            """);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var error = new StringWriter();

        new XdgLinkOpener(opener, TextWriter.Synchronized(error)).Open(Link);

        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!File.Exists(done) && clock.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(20);
        // A report comes once the handler has exited; none may come when it worked.
        while (error.ToString().Length == 0 && clock.Elapsed < TimeSpan.FromSeconds(status == 0 ? 2 : 20)) Thread.Sleep(20);
        Assert.Equal(["1", Link], File.ReadAllLines(Path.Combine(folder, "args")));
        Assert.False(File.Exists(Path.Combine(folder, "pwned")));
        Assert.Equal(expected.Replace("LINK", Link), error.ToString().TrimEnd('\n'));
    }
}
