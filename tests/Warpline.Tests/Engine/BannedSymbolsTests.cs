/*
 * Checks the text file of banned members against the runtime the tests run on. Entries reads the
 * file into pairs of ID and reason, and the two DocId methods spell reflected types and methods in
 * the same documentation ID form, so both sides can be compared as plain strings. One test goes
 * from the list to the runtime and finds entries that name nothing; the other two go the opposite
 * way and find functions missing from the list.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Warpline.Tests.Engine;

/// <summary>
/// The list of members the simulation must not call: every entry names a member that exists (the analyzer silently
/// skips an entry it cannot resolve, so a typo would quietly allow the call), and every transcendental function
/// of Math, MathF and the floating-point types is on it, so a new overload in a later runtime cannot slip through.
/// </summary>
public sealed class BannedSymbolsTests
{
    /// <summary>
    /// Names only: every public static overload with one of these names on the five scalar types
    /// has to be listed, apart from generic methods. The match is exact and case-sensitive.
    /// </summary>
    private static readonly string[] Transcendental =
    [
        "Sin", "Cos", "Tan", "SinCos", "Asin", "Acos", "Atan", "Atan2", "Sinh", "Cosh", "Tanh", "Asinh", "Acosh", "Atanh",
        "Exp", "Exp2", "Exp10", "ExpM1", "Exp2M1", "Exp10M1", "Log", "Log2", "Log10", "LogP1", "Log2P1", "Log10P1", "Pow",
        "Cbrt", "RootN", "Hypot", "SinPi", "CosPi", "TanPi", "SinCosPi", "AsinPi", "AcosPi", "AtanPi", "Atan2Pi",
        "ReciprocalEstimate", "ReciprocalSqrtEstimate", "FusedMultiplyAdd", "MultiplyAddEstimate", "Lerp",
    ];

    /// <summary>
    /// The compiler fills in here with the path of this source file, so callers pass nothing. Three
    /// steps up from its folder lead to the root that holds the determinism folder, which means the
    /// source tree must still be where it was compiled.
    /// </summary>
    private static string FindList([CallerFilePath] string here = "")
        => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "determinism", "BannedSymbols.txt"));

    private static List<(string id, string reason)> Entries()
    {
        var entries = new List<(string, string)>();
        foreach (string raw in File.ReadAllLines(FindList()))
        {
            string line = raw.Trim();
            // Blank lines and lines that start with // are not entries.
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal)) continue;
            int semicolon = line.IndexOf(';', StringComparison.Ordinal);
            // Splits at the first semicolon, so a reason may contain more of them. An entry
            // without one gets an empty reason, which the first test then reports.
            entries.Add(semicolon < 0 ? (line, "") : (line[..semicolon], line[(semicolon + 1)..]));
        }
        return entries;
    }

    /// <summary>
    /// Spells a type as documentation IDs do: a trailing @ for ref and out, a dot before a nested
    /// type, and braces around type arguments. Vector128 of float becomes
    /// System.Runtime.Intrinsics.Vector128{System.Single}. Open type parameters must be filtered
    /// out by the caller, since their FullName is null.
    /// </summary>
    internal static string DocId(Type t)
    {
        // Must come first, because a by-ref type is not itself generic and its FullName ends in &,
        // which no ID contains.
        if (t.IsByRef) return DocId(t.GetElementType()!) + "@";
        if (!t.IsGenericType) return t.FullName!.Replace('+', '.');
        string name = t.GetGenericTypeDefinition().FullName!;
        // FullName of a generic definition ends in a backtick and the number of parameters; that
        // tail is cut off before the arguments are added.
        return name[..name.IndexOf('`', StringComparison.Ordinal)] + "{" + string.Join(",", t.GetGenericArguments().Select(DocId)) + "}";
    }

    /// <summary>
    /// Gives, for example, M:System.Math.Sin(System.Double). A method without parameters gets no
    /// parentheses at all, as the ID format demands.
    /// </summary>
    internal static string DocId(MethodInfo m)
    {
        ParameterInfo[] ps = m.GetParameters();
        string args = ps.Length == 0 ? "" : "(" + string.Join(",", ps.Select(p => DocId(p.ParameterType))) + ")";
        return $"M:{DocId(m.DeclaringType!)}.{m.Name}{args}";
    }

    /// <summary>
    /// The types whose methods an entry may name. When a method of another type is banned, that
    /// type has to be added here, or the first test will say the entry names nothing.
    /// </summary>
    private static readonly Type[] Searched =
    [
        typeof(Math), typeof(MathF), typeof(float), typeof(double), typeof(Half), typeof(Complex), typeof(Vector2), typeof(Vector3),
        typeof(Vector4), typeof(Vector), typeof(System.Runtime.Intrinsics.Vector64), typeof(System.Runtime.Intrinsics.Vector128),
        typeof(System.Runtime.Intrinsics.Vector256), typeof(System.Runtime.Intrinsics.Vector512), typeof(Matrix3x2),
        typeof(Matrix4x4), typeof(Quaternion),
    ];

    [Fact]
    public void Every_entry_names_a_real_member_once_and_gives_a_reason()
    {
        // Open generic methods are dropped before DocId, which cannot name their type parameters.
        var known = Searched
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Static))
            .Where(m => !m.ContainsGenericParameters)
            .Select(DocId)
            .ToHashSet();
        // An entry may also ban a whole namespace with the prefix N:, and it counts as real if the
        // core library has a type in it.
        var namespaces = typeof(object).Assembly.GetTypes().Select(t => "N:" + t.Namespace).ToHashSet();
        var seen = new HashSet<string>();
        foreach ((string id, string reason) in Entries())
        {
            // Add returns false for an ID already in the set, which is how a duplicate is caught.
            Assert.True(seen.Add(id), $"{id} is listed twice");
            Assert.False(string.IsNullOrWhiteSpace(reason), $"{id} has no reason");
            Assert.True(known.Contains(id) || namespaces.Contains(id), $"{id} names nothing");
        }
    }

    [Fact]
    public void Every_transcendental_estimated_or_fused_function_is_listed()
    {
        var listed = Entries().Select(e => e.id).ToHashSet();
        // Built from the overloads that exist at run time, not from a fixed list, so an overload
        // that appears with a new runtime turns up here until it is listed.
        var missing = new[] { typeof(Math), typeof(MathF), typeof(float), typeof(double), typeof(Half) }
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Static))
            .Where(m => Transcendental.Contains(m.Name) && !m.IsGenericMethodDefinition)
            .Select(DocId)
            .Where(id => !listed.Contains(id))
            .ToList();
        // Gathers all missing IDs into one message, so the list can be completed in one go.
        Assert.True(missing.Count == 0, "not listed: " + string.Join(", ", missing));
    }

    [Fact]
    public void The_operations_the_probe_found_varying_are_listed()
    {
        var listed = Entries().Select(e => e.id).ToHashSet();
        // Full IDs written out by hand, mostly for vector, matrix and quaternion members, which
        // the test by name does not look at. Each must match the list character for character,
        // including the @ of an out parameter.
        string[] varying =
        [
            "M:System.Numerics.Vector2.Lerp(System.Numerics.Vector2,System.Numerics.Vector2,System.Single)",
            "M:System.Numerics.Vector3.Lerp(System.Numerics.Vector3,System.Numerics.Vector3,System.Single)",
            "M:System.Numerics.Vector4.Lerp(System.Numerics.Vector4,System.Numerics.Vector4,System.Single)",
            "M:System.Numerics.Vector2.Reflect(System.Numerics.Vector2,System.Numerics.Vector2)",
            "M:System.Numerics.Vector3.Reflect(System.Numerics.Vector3,System.Numerics.Vector3)",
            "M:System.Numerics.Vector2.Transform(System.Numerics.Vector2,System.Numerics.Matrix3x2)",
            "M:System.Numerics.Vector2.TransformNormal(System.Numerics.Vector2,System.Numerics.Matrix3x2)",
            "M:System.Numerics.Vector3.Transform(System.Numerics.Vector3,System.Numerics.Matrix4x4)",
            "M:System.Numerics.Vector4.Transform(System.Numerics.Vector4,System.Numerics.Matrix4x4)",
            "M:System.Numerics.Matrix3x2.Lerp(System.Numerics.Matrix3x2,System.Numerics.Matrix3x2,System.Single)",
            "M:System.Numerics.Matrix4x4.op_Multiply(System.Numerics.Matrix4x4,System.Numerics.Matrix4x4)",
            "M:System.Numerics.Matrix4x4.Invert(System.Numerics.Matrix4x4,System.Numerics.Matrix4x4@)",
            "M:System.Numerics.Quaternion.Lerp(System.Numerics.Quaternion,System.Numerics.Quaternion,System.Single)",
            "M:System.Single.Lerp(System.Single,System.Single,System.Single)",
            // These call the platform's sine and cosine inside.
            "M:System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3,System.Single)",
            "M:System.Numerics.Matrix3x2.CreateRotation(System.Single)",
        ];
        var missing = varying.Where(id => !listed.Contains(id)).ToList();
        Assert.True(missing.Count == 0, "not listed: " + string.Join(", ", missing));
    }
}
