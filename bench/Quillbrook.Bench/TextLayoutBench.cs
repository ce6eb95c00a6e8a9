using BenchmarkDotNet.Attributes;
using Quillbrook.Engine.Text;

namespace Quillbrook.Bench;

/// <summary>Laying out a 20-character label once its glyphs are cached, beside the bare sum of advances.</summary>
[MemoryDiagnoser]
public class TextLayoutBench
{
    // 20 characters: a Chinese name, a score and some Latin, as result rows show them.
    private const string Text = "玩家小明 Score 1234 胜利";
    private readonly TextLayout _layout = new();
    private TextStyle _plain;
    private TextStyle _centredWrapped;

    [GlobalSetup]
    public void Setup()
    {
        _plain = new TextStyle { Size = 40, Wrap = false, RichText = false };
        _centredWrapped = new TextStyle { Size = 40, HorizontalAlign = HorizontalAlign.Center, VerticalAlign = VerticalAlign.Middle };
        FontAsset.Default.Prepare(Text);
    }

    [Benchmark(Baseline = true)]
    public float SumOfAdvances() => FontAsset.Default.MeasureWidth(Text, 40);

    [Benchmark]
    public int LayoutOneLine()
    {
        _layout.Run(Text, _plain, 1000, 100);
        return _layout.VisibleCharacters;
    }

    [Benchmark]
    public int LayoutWrappedCentredRich()
    {
        _layout.Run(Text, _centredWrapped, 300, 200);
        return _layout.VisibleCharacters;
    }
}
