using Warpline.Engine.UI;

namespace Warpline.Game.Lines;

/// <summary>
/// Stress drawable of the line-test scene: adds ten random lines a frame (widths 4..10 base units, colours cycling
/// round the hue wheel at alpha 0.05) and keeps drawing all of them until the renderer's capacity is reached.
/// <see cref="countText"/> is the running count followed by " LINES".
/// </summary>
public sealed class LineTest : VectorDrawable
{
    /// <summary>Lines added each frame.</summary>
    public int linesPerFrame = 10;

    /// <summary>Where to stop; 0 means the renderer's capacity (its <c>maxLines</c>, or less on a bounded path).</summary>
    public int targetLines;

    /// <summary>Hue step between consecutive lines (a full turn every 500 lines).</summary>
    public float hueStep = 0.002f;

    private Vec2[] ends = [];
    private ColorRGBA8[] colors = [];
    private float[] widths = [];
    private int cap;
    private float hue;
    private int shownCount = -1;
    private string shownText = "";

    /// <summary>Label that shows <see cref="countText"/>, or null.</summary>
    public UiLabel? countLabel;

    /// <summary>Lines drawn each frame now.</summary>
    public int count { get; private set; }

    /// <summary>The running count followed by " LINES" (built only when the count has changed since the last read).</summary>
    public string countText
    {
        get
        {
            if (shownCount != count)
            {
                shownCount = count;
                shownText = count + " LINES";
            }
            return shownText;
        }
    }

    protected override void OnSetUp()
    {
        LineManager lm = lines;
        // The test scene has no game controller to set the clip rectangle; the whole screen is the play area.
        lm.Reset();
        cap = lm.lineCapacityThisPath;
        if (targetLines > 0) cap = Math.Min(cap, targetLines);
        ends = new Vec2[cap * 2];
        colors = new ColorRGBA8[cap];
        widths = new float[cap];
    }

    protected override void OnTick()
    {
        LineManager lm = lines;
        Vec2 size = lm.screenSize;
        RandomSource rnd = scene.random;
        int add = Math.Min(linesPerFrame, cap - count);
        for (int i = 0; i < add; i++)
        {
            int k = count;
            ends[2 * k] = new Vec2(rnd.Range(0f, size.X), rnd.Range(0f, size.Y));
            ends[2 * k + 1] = new Vec2(rnd.Range(0f, size.X), rnd.Range(0f, size.Y));
            widths[k] = rnd.Range(4f, 10f);
            colors[k] = MathX.Hue(hue, 0.05f);
            hue += hueStep;
            if (hue >= 1f) hue -= 1f;
            count = k + 1;
        }
        if (countLabel != null && add > 0) countLabel.text = countText;
    }

    public override void Draw()
    {
        LineManager lm = lines;
        for (int k = 0; k < count; k++)
        {
            float w = widths[k];
            ColorRGBA8 c = colors[k];
            lm.DrawLine(ends[2 * k], ends[2 * k + 1], c, c, w, w);
        }
    }
}
