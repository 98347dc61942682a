using CarWorkshop.Desktop.Host;

namespace CarWorkshop.Tests.Desktop;

/// <summary>ShellExecute starts a program named by a path, so the Windows opener hands over only links with a scheme of their own.</summary>
public sealed class WindowsLinkOpenerTests
{
    [Theory]
    [InlineData("market://details?id=com.carworkshop.game", true)]
    [InlineData("https://example.org/car-workshop", true)]
    [InlineData(@"C:\Windows\System32\calc.exe", false)]
    [InlineData("C:/Windows/System32/calc.exe", false)]
    [InlineData(@"\\host\share\setup.exe", false)]
    [InlineData("file:///C:/Windows/System32/calc.exe", false)]
    [InlineData("calc.exe", false)]
    [InlineData("", false)]
    public void Only_a_link_with_a_scheme_of_its_own_is_handed_to_the_system(string url, bool handedOver) =>
        Assert.Equal(handedOver, WindowsLinkOpener.IsLink(url));
}
