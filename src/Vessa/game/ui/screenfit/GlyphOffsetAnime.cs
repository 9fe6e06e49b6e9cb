using System.Numerics;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa.Quorrel;

/// <summary>
/// Makes the characters of the label it sits on bob in a wave: each character rises by up to
/// <see cref="positionOffset"/> in the positive half of its sine, neighbours lag by <see cref="cycle"/> of a cycle,
/// and with <see cref="cycleOffset"/> above 0 only one cycle in that many moves the text. Runs in game time.
/// </summary>
public sealed class GlyphOffsetAnime : Component
{
    // Set by the scene.
    public float speed = 8f;
    public Vector3 positionOffset = new(0f, 50f, 0f);
    public float cycle = -0.15f;
    public int cycleOffset = 2;

    private float time;
    private Text? text;

    /// <summary>Game time the wave has run since the component was last enabled.</summary>
    public float Time => time;

    /// <summary>How far character <paramref name="index"/> is raised, as a share of <see cref="positionOffset"/>, at wave time <paramref name="at"/>.</summary>
    public float Lift(float at, int index)
    {
        var p = MathF.Abs(at * speed + cycleOffset * MathF.Tau + cycle * index * MathF.Tau);
        if (cycleOffset > 0 && (int)(p / MathF.Tau) % cycleOffset != 0)
        {
            return 0f;
        }

        return MathF.Max(0f, MathF.Sin(p % MathF.Tau));
    }

    protected override void OnCreated() => text = GetComponent<Text>();

    protected override void OnEnabled() => time = 0f;

    protected override void OnUpdate()
    {
        if (text is null)
        {
            return;
        }

        var geometry = text.RebuildGeometry();
        var count = geometry.CharacterCount;
        if (count == 0)
        {
            return;
        }

        var vertices = geometry.Vertices;
        var placed = geometry.BaseVertices;
        for (var i = 0; i < count; i++)
        {
            if (!geometry.IsVisible(i))
            {
                continue;
            }

            var shift = positionOffset * Lift(time, i);
            for (var v = i * 4; v < i * 4 + 4; v++)
            {
                vertices[v] = placed[v] + shift;
            }
        }

        text.ApplyGeometry();
        time += World.Clock.DeltaTime;
    }
}
