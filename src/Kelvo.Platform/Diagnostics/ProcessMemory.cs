using System.Globalization;

namespace Kelvo.Platform.Diagnostics;

/// <summary>This process's resident memory as the kernel counts it (managed heap, native libraries, GL buffers).</summary>
public static class ProcessMemory
{
    /// <summary>The most resident memory so far (VmHWM), in MiB; 0 where /proc is not available.</summary>
    public static double PeakResidentMiB() => StatusMiB("VmHWM:");

    /// <summary>The resident memory now (VmRSS), in MiB; 0 where /proc is not available.</summary>
    public static double ResidentMiB() => StatusMiB("VmRSS:");

    private static double StatusMiB(string field)
    {
        if (!File.Exists("/proc/self/status")) return 0;
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(field, StringComparison.Ordinal))
                return double.Parse(line.AsSpan(field.Length).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024;
        return 0;
    }
}
