namespace CoinOrbit.Tests;

// Tests that only mean something on some systems: elsewhere they are reported as skipped, not
// passed (xunit 2 decides a skip when it reads the attribute).

/// <summary>A fact about Unix file modes, processes or shells: skipped on Windows.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Unix only";
    }
}

/// <summary>A theory about Unix file modes, processes or shells: skipped on Windows.</summary>
public sealed class UnixTheoryAttribute : TheoryAttribute
{
    public UnixTheoryAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Unix only";
    }
}

/// <summary>A fact about the Linux desktop (xdg-open and the like): skipped elsewhere.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Linux only";
    }
}

/// <summary>A theory about the Linux desktop (xdg-open and the like): skipped elsewhere.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Linux only";
    }
}
