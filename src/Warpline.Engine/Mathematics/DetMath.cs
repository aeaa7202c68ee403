using System.Runtime.CompilerServices;

namespace Warpline.Engine.Mathematics;

/// <summary>
/// The transcendental functions the simulation may call. <see cref="MathF"/> and <see cref="Math"/> hand sin, exp,
/// pow and the like to the platform's C runtime, whose last bit differs between Windows, macOS and Linux, so a game
/// recorded on one would replay to a different score on another. These are built from + − × ÷, square root, rounding
/// and bit operations in double precision only, which .NET evaluates identically everywhere, and rounded once to
/// float: every result is within one unit in the last place of the exact value (almost always the correctly rounded
/// float), on every platform, bit for bit.
/// <para>Special values follow IEEE 754 and C's annex F as <see cref="MathF"/> does: NaN in gives NaN out, signed
/// zeros keep their sign where the function is odd, and <see cref="Pow"/> has the standard table of edge cases.
/// <see cref="Sin"/>, <see cref="Cos"/>, <see cref="SinCos"/> and <see cref="Tan"/> reduce the argument exactly over
/// the whole float range (even 1e38 radians gives the right answer).</para>
/// </summary>
public static partial class DetMath
{
    private const double TwoOverPi = 0.6366197723675814;
    // π/2 in two parts: 33 significant bits, so k × PiOver2Hi is exact for every k below 2^20, and the rest.
    private const double PiOver2Hi = 1.5707963267341256;
    private const double PiOver2Lo = 6.077100506506192e-11;
    private const double PiOver2 = 1.5707963267948966;
    private const double PiOver4 = 0.7853981633974483;
    private const double Pi = 3.141592653589793;
    // Beyond this the medium reduction's k × PiOver2Hi would no longer be exact.
    private const float MediumLimit = 1048576f;

    private const double Ln2 = 0.6931471805599453;
    private const double InvLn2 = 1.4426950408889634;
    // ln2/32 in two parts (36 significant bits, so k × Ln2By32Hi is exact for every k a float's exp reaches).
    private const double ThirtyTwoOverLn2 = 46.16624130844683;
    private const double Ln2By32Hi = 0.021660849392446835;
    private const double Ln2By32Lo = 5.145609244655338e-14;
    private const double InvLn10 = 0.4342944819032518;

    // Bits of 2/π after the binary point, most significant first, behind one word of zeros, for reducing huge
    // arguments: a float is at most 2^104 times an integer of 24 bits, so 256 bits leave more than 100 to spare.
    internal static readonly ulong[] TwoOverPiBits =
    [
        0UL, 0xa2f9836e4e441529UL, 0xfc2757d1f534ddc0UL, 0xdb6295993c439041UL, 0xfe5163abdebbc561UL,
    ];

    // atan(k/16) for k = 0..16, correctly rounded.
    private static readonly double[] AtanTable =
    [
        0.0, 0.06241880999595735, 0.12435499454676144, 0.18534794999569476, 0.24497866312686414,
        0.3028848683749714, 0.35877067027057225, 0.4124104415973873, 0.4636476090008061, 0.5123894603107377,
        0.5585993153435624, 0.6022873461349642, 0.6435011087932844, 0.6823165548747481, 0.7188299996216245,
        0.7531512809621944, 0.7853981633974483,
    ];

    // 2^(j/32) for j = 0..31, correctly rounded: e^t = 2^(k/32) · e^r leaves |r| ≤ ln2/64 for a short series.
    private static readonly double[] Exp2Table =
    [
        1.0, 1.0218971486541166, 1.0442737824274138, 1.0671404006768237,
        1.0905077326652577, 1.1143867425958924, 1.1387886347566916, 1.1637248587775775,
        1.189207115002721, 1.215247359980469, 1.241857812073484, 1.2690509571917332,
        1.2968395546510096, 1.3252366431597413, 1.3542555469368927, 1.383909881963832,
        1.4142135623730951, 1.4451808069770467, 1.4768261459394993, 1.5091644275934228,
        1.5422108254079407, 1.5759808451078865, 1.6104903319492543, 1.645755478153965,
        1.681792830507429, 1.718619298122478, 1.7562521603732995, 1.7947090750031072,
        1.8340080864093424, 1.8741676341103, 1.9152065613971474, 1.9571441241754002,
    ];

    // For the mantissa m in 1 + j/128 .. 1 + (j+1)/128: InvC ≈ 1/(its middle), rounded to 28 bits so m × InvC is
    // exact, and LogC = −ln InvC correctly rounded; then ln m = LogC + ln(1 + z) with z = m × InvC − 1 tiny.
    private static readonly double[] InvC =
    [
        0.9961089491844177, 0.9884169884026051, 0.9808429107069969, 0.9733840301632881,
        0.9660377353429794, 0.9588014967739582, 0.951672863215208, 0.9446494467556477,
        0.937728937715292, 0.930909089744091, 0.9241877272725105, 0.91756272315979,
        0.9110320284962654, 0.9045936390757561, 0.8982456140220165, 0.8919860608875751,
        0.8858131505548954, 0.8797250874340534, 0.8737201355397701, 0.8677966110408306,
        0.8619528636336327, 0.8561872914433479, 0.8504983372986317, 0.8448844887316227,
        0.8393442630767822, 0.833876222372055, 0.828478965908289, 0.8231511265039444,
        0.8178913742303848, 0.8126984126865864, 0.8075709789991379, 0.8025078363716602,
        0.7975077889859676, 0.7925696596503258, 0.7876923084259033, 0.7828746177256107,
        0.7781154997646809, 0.773413896560669, 0.7687687687575817, 0.764179103076458,
        0.759643916040659, 0.7551622427999973, 0.7507331371307373, 0.7463556863367558,
        0.7420289851725101, 0.7377521619200706, 0.7335243560373783, 0.729344729334116,
        0.7252124659717083, 0.7211267612874508, 0.7170868329703808, 0.7130919210612774,
        0.7091412730515003, 0.7052341587841511, 0.7013698630034924, 0.697547685354948,
        0.6937669366598129, 0.6900269538164139, 0.6863270774483681, 0.6826666668057442,
        0.6790450923144817, 0.6754617430269718, 0.6719160117208958, 0.6684073098003864,
        0.6649350635707378, 0.6614987067878246, 0.6580976881086826, 0.6547314561903477,
        0.651399489492178, 0.6481012664735317, 0.6448362730443478, 0.6416040100157261,
        0.6384039893746376, 0.6352357305586338, 0.6320987641811371, 0.6289926283061504,
        0.6259168721735477, 0.6228710450232029, 0.6198547221720219, 0.61686747148633,
        0.6139088720083237, 0.6109785214066505, 0.6080760098993778, 0.6052009463310242,
        0.6023529395461082, 0.5995316170156002, 0.5967365950345993, 0.5939675159752369,
        0.591224018484354, 0.5885057486593723, 0.5858123563230038, 0.5831435061991215,
        0.5804988667368889, 0.5778781026601791, 0.5752808973193169, 0.5727069340646267,
        0.5701559036970139, 0.5676274932920933, 0.5651214122772217, 0.5626373626291752,
        0.5601750537753105, 0.5577342063188553, 0.5553145334124565, 0.5529157668352127,
        0.5505376346409321, 0.5481798723340034, 0.5458422191441059, 0.5435244143009186,
        0.541226215660572, 0.538947369903326, 0.5366876311600208, 0.5344467647373676,
        0.5322245322167873, 0.5300207026302814, 0.527835052460432, 0.5256673507392406,
        0.5235173813998699, 0.5213849283754826, 0.5192697755992413, 0.5171717181801796,
        0.5150905437767506, 0.513026051223278, 0.5109780430793762, 0.5089463219046593,
        0.5069306939840317, 0.5049309656023979, 0.5029469542205334, 0.5009784735739231,
    ];

    private static readonly double[] LogC =
    [
        0.0038986406484879665, 0.01165061723452719, 0.019342964036387984, 0.02697658796013655,
        0.03455238203052868, 0.042071215332222835, 0.0495339343219213, 0.056941376123652035,
        0.06429435071994917, 0.07159365443847353, 0.07884005993244236, 0.08603433827312573,
        0.09317722482507947, 0.10026945371664793, 0.10731173580363997, 0.11430477333187869,
        0.12124924163925731, 0.12814582096025212, 0.1349951656580023, 0.1417979108561752,
        0.1485546923731805, 0.15526612835815118, 0.16193282211740648, 0.16855536069511262,
        0.17513433119652658, 0.1816703020598968, 0.1881638305991936, 0.19461546636089547,
        0.20102574553672178, 0.2073951943606225, 0.21372432805894193, 0.2200136590765336,
        0.2262636776172674, 0.23247487848115958, 0.23864773691885244, 0.24478272643224283,
        0.2508803085413563, 0.256940931828823, 0.26296504551543326, 0.26895308917904526,
        0.27490548702240053, 0.28082266169307885, 0.2867050337352769, 0.29255300107111487,
        0.29836697300290665, 0.30414733473970096, 0.30989447671878256, 0.31560877900085527,
        0.3212906105474334, 0.3269403439917712, 0.3325583397593503, 0.3381449453329407,
        0.3437005155267887, 0.3492253911968241, 0.35471990911748097, 0.36018440152318776,
        0.36561920101615625, 0.37102461865174163, 0.37640097560081054, 0.3817485812871215,
        0.3870677437396998, 0.3923587582309017, 0.39762192882814906, 0.40285754605441165,
        0.4080658918600418, 0.41324725039831256, 0.41840189650498716, 0.42353011796507695,
        0.42863216984897246, 0.43370831941747723, 0.438758834650573, 0.4437839724248529,
        0.4487839838456408, 0.4537591197517712, 0.45870962460603715, 0.46363574205442615,
        0.4685377087547196, 0.47341577195207685, 0.4782701474773881, 0.483101073146343,
        0.4879087787744305, 0.4926934736090339, 0.49745538854798277, 0.5021947334025623,
        0.5069117271515106, 0.5116065669300727, 0.5162794773006298, 0.5209306480252514,
        0.5255602835083755, 0.5301685840043288, 0.5347557517365251, 0.5393219716369592,
        0.5438674300650648, 0.5483923276028413, 0.552896840393334, 0.5573811519820996,
        0.5618454402941011, 0.5662898970749359, 0.5707146819347941, 0.5751199744859399,
        0.5795059480735606, 0.5838727628452226, 0.5882205988954359, 0.5925496094320486,
        0.5968599606857883, 0.6011518117050395, 0.6054253209253666, 0.6096806529128996,
        0.6139179439832667, 0.6181373568047668, 0.6223390461613962, 0.6265231517235438,
        0.6306898256407506, 0.6348392116322839, 0.6389714447262428, 0.6430866793451749,
        0.6471850469307143, 0.6512666839697943, 0.6553317320224014, 0.6593803161391711,
        0.6634125806129841, 0.6674286529890822, 0.6714286582351169, 0.6754127259403189,
        0.6793809829913598, 0.6833335608287466, 0.6872705732496655, 0.6911921457386939,
    ];

    // Taylor coefficients. On |r| ≤ π/4 the first term left out is below 2^-45 of the result: a float's rounding
    // is then wrong only when the exact value lies within 2^-45 of a halfway point, one input in a million or so,
    // and even then by one unit in the last place.
    private const double S3 = -1.0 / 6.0, S5 = 1.0 / 120.0, S7 = -1.0 / 5040.0, S9 = 1.0 / 362880.0;
    private const double S11 = -1.0 / 39916800.0, S13 = 1.0 / 6227020800.0;
    private const double C4 = 1.0 / 24.0, C6 = -1.0 / 720.0, C8 = 1.0 / 40320.0, C10 = -1.0 / 3628800.0;
    private const double C12 = 1.0 / 479001600.0, C14 = -1.0 / 87178291200.0;

    /// <summary>Sine of <paramref name="x"/> radians.</summary>
    public static float Sin(float x)
    {
        if (!float.IsFinite(x)) return float.NaN;
        int q = Reduce(MathF.Abs(x), out double r);
        double s = (q & 1) == 0 ? SinKernel(r) : CosKernel(r);
        if ((q & 2) != 0) s = -s;
        return float.IsNegative(x) ? (float)-s : (float)s;
    }

    /// <summary>Cosine of <paramref name="x"/> radians.</summary>
    public static float Cos(float x)
    {
        if (!float.IsFinite(x)) return float.NaN;
        int q = Reduce(MathF.Abs(x), out double r);
        double c = (q & 1) == 0 ? CosKernel(r) : SinKernel(r);
        if (((q + 1) & 2) != 0) c = -c;
        return (float)c;
    }

    /// <summary>Sine and cosine of <paramref name="x"/> radians at once (one argument reduction for both).</summary>
    public static (float Sin, float Cos) SinCos(float x)
    {
        if (!float.IsFinite(x)) return (float.NaN, float.NaN);
        int q = Reduce(MathF.Abs(x), out double r);
        double sr = SinKernel(r), cr = CosKernel(r);
        double s = (q & 1) == 0 ? sr : cr;
        double c = (q & 1) == 0 ? cr : sr;
        if ((q & 2) != 0) s = -s;
        if (((q + 1) & 2) != 0) c = -c;
        return (float.IsNegative(x) ? (float)-s : (float)s, (float)c);
    }

    /// <summary>Tangent of <paramref name="x"/> radians.</summary>
    public static float Tan(float x)
    {
        if (!float.IsFinite(x)) return float.NaN;
        int q = Reduce(MathF.Abs(x), out double r);
        double sr = SinKernel(r), cr = CosKernel(r);
        // tan(r + π/2) = −cot r; the signs of the quadrant's sine and cosine cancel otherwise.
        double t = (q & 1) == 0 ? sr / cr : -cr / sr;
        return float.IsNegative(x) ? (float)-t : (float)t;
    }

    /// <summary>Arc tangent of <paramref name="x"/>, in −π/2..π/2.</summary>
    public static float Atan(float x)
    {
        if (float.IsNaN(x)) return x;
        double a = AtanPositive(Math.Abs((double)x));
        return float.IsNegative(x) ? (float)-a : (float)a;
    }

    /// <summary>Angle of the point (<paramref name="x"/>, <paramref name="y"/>) from the x axis, in −π..π.</summary>
    public static float Atan2(float y, float x) => (float)Atan2Core(y, x);

    /// <summary>Arc sine of <paramref name="x"/>, in −π/2..π/2; NaN outside −1..1.</summary>
    public static float Asin(float x)
    {
        if (!(MathF.Abs(x) <= 1f)) return float.NaN;
        double d = x;
        double c = Math.Sqrt((1.0 - d) * (1.0 + d));
        // Exact factors: 1 − x and 1 + x need no rounding in double, so the root stays accurate near ±1.
        double a = AtanPositive(Math.Abs(d) / c);
        return float.IsNegative(x) ? (float)-a : (float)a;
    }

    /// <summary>Arc cosine of <paramref name="x"/>, in 0..π; NaN outside −1..1.</summary>
    public static float Acos(float x)
    {
        if (!(MathF.Abs(x) <= 1f)) return float.NaN;
        double d = x;
        // acos x = 2 atan √((1 − x)/(1 + x)) keeps its relative accuracy near 1, where acos is small.
        return (float)(2.0 * AtanPositive(Math.Sqrt((1.0 - d) / (1.0 + d))));
    }

    /// <summary>e raised to <paramref name="x"/>.</summary>
    public static float Exp(float x)
    {
        if (float.IsNaN(x)) return x;
        if (x > 89f) return float.PositiveInfinity;
        if (x < -104f) return 0f;
        return (float)ExpCore(x);
    }

    /// <summary>Natural logarithm of <paramref name="x"/>: −∞ at ±0, NaN below 0.</summary>
    public static float Log(float x)
    {
        if (!(x > 0f)) return x == 0f ? float.NegativeInfinity : float.NaN;
        if (float.IsPositiveInfinity(x)) return x;
        return (float)LogCore(x);
    }

    /// <summary>Base-2 logarithm of <paramref name="x"/>; exact for powers of two.</summary>
    public static float Log2(float x)
    {
        if (!(x > 0f)) return x == 0f ? float.NegativeInfinity : float.NaN;
        if (float.IsPositiveInfinity(x)) return x;
        double tail = LogSplit(x, out int e);
        return (float)(e + tail * InvLn2);
    }

    /// <summary>Base-10 logarithm of <paramref name="x"/>.</summary>
    public static float Log10(float x)
    {
        if (!(x > 0f)) return x == 0f ? float.NegativeInfinity : float.NaN;
        if (float.IsPositiveInfinity(x)) return x;
        return (float)(LogCore(x) * InvLn10);
    }

    /// <summary><paramref name="x"/> raised to <paramref name="y"/>, with IEEE 754's special cases.</summary>
    public static float Pow(float x, float y)
    {
        if (y == 0f || x == 1f) return 1f;
        if (float.IsNaN(x) || float.IsNaN(y)) return float.NaN;
        float ax = MathF.Abs(x);
        if (float.IsInfinity(y))
        {
            if (ax == 1f) return 1f;
            return (ax > 1f) == (y > 0f) ? float.PositiveInfinity : 0f;
        }

        bool yIsInteger = MathF.Truncate(y) == y;
        // Every float of 2^24 or more is even.
        bool yIsOdd = yIsInteger && MathF.Abs(y) < 16777216f && ((int)y & 1) != 0;
        bool negative = float.IsNegative(x) && yIsOdd;
        if (x == 0f || float.IsInfinity(x))
        {
            bool large = (x != 0f) == (y > 0f);
            float magnitude = large ? float.PositiveInfinity : 0f;
            return negative ? -magnitude : magnitude;
        }
        if (x < 0f && !yIsInteger) return float.NaN;

        double t = y * LogCore(ax);
        float result = t > 89.0 ? float.PositiveInfinity : t < -104.0 ? 0f : (float)ExpCore(t);
        return negative ? -result : result;
    }

    /// <summary>Hyperbolic tangent of <paramref name="x"/>.</summary>
    public static float Tanh(float x)
    {
        if (float.IsNaN(x)) return x;
        double a = Math.Abs((double)x);
        double t;
        if (a > 20.0) t = 1.0;
        else
        {
            // tanh a = (e^2a − 1)/(e^2a + 1), with e^2a − 1 computed directly so small a loses nothing.
            double e = ExpM1Core(2.0 * a);
            t = e / (e + 2.0);
        }
        return float.IsNegative(x) ? (float)-t : (float)t;
    }

    /// <summary>Hyperbolic sine of <paramref name="x"/>.</summary>
    public static float Sinh(float x)
    {
        if (float.IsNaN(x)) return x;
        double a = Math.Abs((double)x);
        double s;
        if (a > 90.0) s = double.PositiveInfinity;
        else
        {
            double e = ExpM1Core(a);
            s = 0.5 * (e + e / (e + 1.0));
        }
        return float.IsNegative(x) ? (float)-s : (float)s;
    }

    /// <summary>Hyperbolic cosine of <paramref name="x"/>.</summary>
    public static float Cosh(float x)
    {
        if (float.IsNaN(x)) return x;
        double a = Math.Abs((double)x);
        if (a > 90.0) return float.PositiveInfinity;
        double e = ExpCore(a);
        return (float)(0.5 * (e + 1.0 / e));
    }

    // --- argument reduction -------------------------------------------------------------------------------------

    // Writes a = r + q·π/2 with |r| ≤ about π/4 (in double) and returns q mod 4; a is finite and not negative.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Reduce(float a, out double r)
    {
        if (a <= 0.785398163f)
        {
            r = a;
            return 0;
        }
        if (a < MediumLimit)
        {
            double k = Math.Round(a * TwoOverPi);
            // a − k·PiOver2Hi is exact (k·PiOver2Hi is, and the two are close), so only the tiny rest rounds.
            r = (a - k * PiOver2Hi) - k * PiOver2Lo;
            return (int)k & 3;
        }
        return ReduceHuge(a, out r);
    }

    // Payne–Hanek: a = m·2^e with an integer m of 24 bits; only the bits of 2/π from about position e on matter
    // for a·2/π modulo 4, and 128 of them, multiplied by m modulo 2^128, give the quadrant and 126 bits of fraction.
    private static int ReduceHuge(float a, out double r)
    {
        uint bits = BitConverter.SingleToUInt32Bits(a);
        int e = (int)(bits >> 23) - 150;
        uint m = (bits & 0x7FFFFF) | 0x800000;
        int p = e - 1 + 63;
        int word = p >> 6, shift = p & 63;
        ulong w0 = TwoOverPiBits[word], w1 = TwoOverPiBits[word + 1], w2 = TwoOverPiBits[word + 2];
        ulong hi = shift == 0 ? w0 : (w0 << shift) | (w1 >> (64 - shift));
        ulong lo = shift == 0 ? w1 : (w1 << shift) | (w2 >> (64 - shift));
        UInt128 product = (UInt128)m * new UInt128(hi, lo);
        int q = (int)(ulong)(product >> 126);
        // The fraction as a signed number in −1/2..1/2: a fraction past a half rounds the quadrant up.
        var f = (Int128)(product << 2);
        if (f < 0) q++;
        r = (double)f * (PiOver2 / 3.402823669209385e38); // 2^128
        return q & 3;
    }

    // --- kernels ------------------------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double SinKernel(double r)
    {
        double z = r * r;
        return r + r * z * (S3 + z * (S5 + z * (S7 + z * (S9 + z * (S11 + z * S13)))));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double CosKernel(double r)
    {
        double z = r * r;
        return 1.0 - 0.5 * z + z * z * (C4 + z * (C6 + z * (C8 + z * (C10 + z * (C12 + z * C14)))));
    }

    // atan of a ≥ 0 (or +∞) in double.
    private static double AtanPositive(double a)
    {
        bool inverted = a > 1.0;
        if (inverted) a = 1.0 / a;
        // atan a = atan c + atan((a − c)/(1 + a·c)) with c the nearest sixteenth leaves a series argument below 1/32.
        int k = (int)(a * 16.0 + 0.5);
        double c = k * 0.0625;
        double d = (a - c) / (1.0 + a * c);
        double z = d * d;
        double s = AtanTable[k] + (d + d * z * (-1.0 / 3.0 + z * (1.0 / 5.0 + z * (-1.0 / 7.0 + z * (1.0 / 9.0)))));
        return inverted ? PiOver2 - s : s;
    }

    private static double Atan2Core(float y, float x)
    {
        if (float.IsNaN(x) || float.IsNaN(y)) return double.NaN;
        bool negY = float.IsNegative(y);
        double ay = Math.Abs((double)y), ax = Math.Abs((double)x);
        double angle;
        if (ay == 0.0) angle = float.IsNegative(x) ? Pi : 0.0;
        else if (ax == 0.0) angle = PiOver2;
        else if (double.IsInfinity(ax))
        {
            angle = double.IsInfinity(ay) ? (x > 0f ? PiOver4 : 3.0 * PiOver4) : (x > 0f ? 0.0 : Pi);
        }
        else if (double.IsInfinity(ay)) angle = PiOver2;
        else
        {
            // The quotient of two floats is never out of double's range, and rounds only once.
            angle = AtanPositive(ay / ax);
            if (x < 0f) angle = Pi - angle;
        }
        return negY ? -angle : angle;
    }

    // e^t in double for t in about −700..700: t = (k/32)·ln2 + r, e^t = 2^(k div 32) · 2^((k mod 32)/32) · e^r.
    private static double ExpCore(double t)
    {
        double kd = Math.Round(t * ThirtyTwoOverLn2);
        double r = (t - kd * Ln2By32Hi) - kd * Ln2By32Lo;
        int k = (int)kd;
        double tj = Exp2Table[k & 31];
        // |r| ≤ ln2/64: the first term left out is below 2^-48.
        double p = r + r * r * (0.5 + r * (1.0 / 6 + r * (1.0 / 24 + r * (1.0 / 120))));
        return (tj + tj * p) * PowerOfTwo(k >> 5);
    }

    // e^t − 1 in double, accurate also for small t.
    private static double ExpM1Core(double t)
    {
        if (Math.Abs(t) <= 0.5 * Ln2) return ExpM1Kernel(t);
        if (t > 700.0) return double.PositiveInfinity;
        return ExpCore(t) - 1.0;
    }

    // e^r − 1 for |r| ≤ ln2/2; the first term left out is below 2^-47 of e^r.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double ExpM1Kernel(double r)
    {
        double p = 1.0 / 39916800;
        p = 1.0 / 3628800 + r * p;
        p = 1.0 / 362880 + r * p;
        p = 1.0 / 40320 + r * p;
        p = 1.0 / 5040 + r * p;
        p = 1.0 / 720 + r * p;
        p = 1.0 / 120 + r * p;
        p = 1.0 / 24 + r * p;
        p = 1.0 / 6 + r * p;
        p = 0.5 + r * p;
        return r + r * (r * p);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double PowerOfTwo(int k) => BitConverter.Int64BitsToDouble((long)(k + 1023) << 52);

    // ln x for a positive finite float.
    private static double LogCore(float x)
    {
        double tail = LogSplit(x, out int e);
        return e * Ln2 + tail;
    }

    // ln x = e·ln 2 + the result, for a positive finite float widened to double (float's subnormals are normal
    // doubles, so the exponent and mantissa split exactly).
    private static double LogSplit(double x, out int e)
    {
        // Near 1 the table's split would cancel; the series alone keeps the small result's relative accuracy.
        if (Math.Abs(x - 1.0) < 1.0 / 64)
        {
            e = 0;
            return LogNearOne(x);
        }
        long bits = BitConverter.DoubleToInt64Bits(x);
        e = (int)(bits >> 52) - 1023;
        int j = (int)(bits >> 45) & 127;
        double m = BitConverter.Int64BitsToDouble((bits & 0x000F_FFFF_FFFF_FFFFL) | 0x3FF0_0000_0000_0000L);
        double z = m * InvC[j] - 1.0;
        // |z| ≤ 1/256: the first term left out is below 2^-50.
        return LogC[j] + (z + z * z * (-0.5 + z * (1.0 / 3 + z * (-0.25 + z * 0.2))));
    }

    // ln m for m within 1/64 of 1 as 2·atanh(s), s = (m − 1)/(m + 1): |s| ≤ 1/128, so the series in s² converges
    // fast, far below a float's precision.
    private static double LogNearOne(double m)
    {
        double f = m - 1.0;
        double s = f / (2.0 + f);
        double z = s * s;
        double tail = z * (1.0 / 3 + z * (1.0 / 5 + z * (1.0 / 7 + z * (1.0 / 9))));
        return 2.0 * s + 2.0 * s * tail;
    }
}
