/*
 * Checks that DesktopHost.HasDisplay requires a non-empty DISPLAY, whatever WAYLAND_DISPLAY holds,
 * by giving it a fake variable lookup for each session.
 */
using RampRush.Backend.Raylib;

namespace RampRush.Backend.Tests;

public class DisplayTests
{
    public static TheoryData<string?, string?, bool> Sessions => new()
    {
        { ":0", null, true },
        { ":0", "wayland-0", true },
        // raylib here is X11-only: a Wayland session without XWayland crashed inside InitWindow
        { null, "wayland-0", false },
        { "", "wayland-0", false },
        { null, null, false },
    };

    [Theory]
    [MemberData(nameof(Sessions))]
    public void A_window_needs_an_x11_display(string? display, string? wayland, bool expected)
    {
        // Replaces the real environment, so the machine running the tests cannot affect the
        // result.
        string? Env(string name) => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null };

        Assert.Equal(expected, DesktopHost.HasDisplay(Env));
    }
}
