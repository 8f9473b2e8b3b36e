using Rampart.Engine.Rendering;

namespace Rampart.Engine.Skeletal;

/// <summary>
/// A slot's colour transform: each channel becomes in·multiplier + offset, with multipliers as fractions (the
/// file's percent / 100) and offsets in 0..255 units.
/// </summary>
public readonly record struct SlotColor(float aM, float rM, float gM, float bM, float aO = 0, float rO = 0, float gO = 0, float bO = 0)
{
    public static readonly SlotColor identity = new(1, 1, 1, 1);

    /// <summary>The multipliers as a colour, for vertex tinting (offsets need a shader and are not drawn).</summary>
    public Color multiplier => new(rM, gM, bM, aM);

    public static SlotColor Lerp(in SlotColor x, in SlotColor y, float t) => new(
        x.aM + (y.aM - x.aM) * t, x.rM + (y.rM - x.rM) * t, x.gM + (y.gM - x.gM) * t, x.bM + (y.bM - x.bM) * t,
        x.aO + (y.aO - x.aO) * t, x.rO + (y.rO - x.rO) * t, x.gO + (y.gO - x.gO) * t, x.bO + (y.bO - x.bO) * t);

    internal static SlotColor Read(JsonMember m) => new(
        m.Number("aM", 100) / 100, m.Number("rM", 100) / 100, m.Number("gM", 100) / 100, m.Number("bM", 100) / 100,
        m.Number("aO", 0), m.Number("rO", 0), m.Number("gO", 0), m.Number("bO", 0));
}
