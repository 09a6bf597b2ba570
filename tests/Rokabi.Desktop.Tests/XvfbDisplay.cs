using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Rokabi.Desktop.Tests;

/// <summary>
/// Makes sure an X display is there for the window tests: the one in DISPLAY, or an Xvfb server started here
/// (and stopped afterwards) when there is none.
/// </summary>
public sealed partial class XvfbDisplay : IDisposable
{
    private readonly Process? _server;

    public XvfbDisplay()
    {
        if (WindowHost.DisplayAvailable()) return;
        try
        {
            // -displayfd picks a free display and writes its number once the server accepts clients.
            _server = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1920x1080x24 -nolisten tcp")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("no display and no Xvfb to start (apt-get install xvfb, or run bash .ci/run)", e);
        }
        var number = _server!.StandardOutput.ReadLine()
            ?? throw new InvalidOperationException($"Xvfb did not start: {_server.StandardError.ReadToEnd()}");
        // raylib reads the C environment, which Environment.SetEnvironmentVariable does not change.
        _ = setenv("DISPLAY", ":" + number.Trim(), 1);
        Environment.SetEnvironmentVariable("DISPLAY", ":" + number.Trim());
        if (!WindowHost.DisplayAvailable()) throw new InvalidOperationException($"Xvfb display :{number} cannot be opened");
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    public void Dispose()
    {
        if (_server is null) return;
        _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
    }
}
