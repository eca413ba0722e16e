using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace RampRush.Backend.Raylib.Quirks;

/// <summary>
/// Keeps ALSA's own error lines (it prints a dozen when probing a machine without a sound card)
/// off the console; whether there is a device is reported once by the backend instead.
/// </summary>
internal static unsafe partial class AlsaQuiet
{
    private static bool _done;

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetErrorHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    // ALSA's handler is variadic; the extra arguments are the caller's to clean up, so ignoring them is safe.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int err, sbyte* fmt)
    {
    }

    /// <summary>Before the audio device is opened; decides <see cref="Quirk.AlsaQuiet"/>.</summary>
    public static void Install()
    {
        if (_done)
        {
            return;
        }
        _done = true;
        if (!OperatingSystem.IsLinux())
        {
            QuirkTable.Decide(Quirk.AlsaQuiet, false, "not Linux");
            return;
        }
        if (!QuirkTable.Allowed(Quirk.AlsaQuiet))
        {
            QuirkTable.Decide(Quirk.AlsaQuiet, false, "");
            return;
        }
        try
        {
            _ = SetErrorHandler(&Ignore); // the previous handler: nothing to restore
            QuirkTable.Decide(Quirk.AlsaQuiet, true, "ALSA present");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            QuirkTable.Decide(Quirk.AlsaQuiet, false, "no ALSA here");
        }
    }
}
