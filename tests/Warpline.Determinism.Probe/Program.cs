namespace Warpline.Determinism.Probe;

/// <summary>
/// Prints the instruction sets the runtime enabled, then one line per operation of <see cref="Battery"/>: its name
/// and the hash of every result's bits. Started with the runtime's hardware-intrinsic switches turned off, it shows
/// whether any of those operations depends on the processor's vector units.
/// </summary>
public static class Program
{
    public static int Main()
    {
        foreach ((string name, bool on) in Battery.InstructionSets()) Console.WriteLine($"isa {name} {(on ? 1 : 0)}");
        foreach ((string name, ulong hash) in Battery.Run())
        {
            Console.WriteLine($"op {hash:x16} {(Battery.HardwareDependent.Contains(name) ? "varies" : "fixed")} {name}");
        }
        return 0;
    }
}
