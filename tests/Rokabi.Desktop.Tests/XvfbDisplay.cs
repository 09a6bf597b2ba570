using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Rokabi.Desktop.Tests;

/// <summary>
/// A private Xvfb server for the window tests (started here, stopped afterwards), so they never draw on or
/// send input to a real desktop.
/// </summary>
public sealed partial class XvfbDisplay : IDisposable
{
    private readonly Process _server;

    public XvfbDisplay()
    {
        try
        {
            // -displayfd picks a free display and writes its number once the server accepts clients.
            _server = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1920x1080x24 -nolisten tcp")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            }) ?? throw new InvalidOperationException("Xvfb did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("the window tests need Xvfb (apt-get install xvfb, or run bash .ci/run)", e);
        }
        var number = _server.StandardOutput.ReadLine()
            ?? throw new InvalidOperationException($"Xvfb did not start: {_server.StandardError.ReadToEnd()}");
        // Its warnings are drained so a full pipe never stalls it.
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        // raylib reads the C environment, which Environment.SetEnvironmentVariable does not change.
        _ = setenv("DISPLAY", ":" + number.Trim(), 1);
        Environment.SetEnvironmentVariable("DISPLAY", ":" + number.Trim());
        if (!WindowHost.DisplayAvailable()) throw new InvalidOperationException($"Xvfb display :{number} cannot be opened");
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    public void Dispose()
    {
        _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
    }
}
