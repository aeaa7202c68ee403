using System.Runtime.CompilerServices;

// The real-window line checks and frame-time runs in the benchmarks project drive the renderer directly.
[assembly: InternalsVisibleTo("Warpline.Bench")]
