/*
 * Supplies the colours that SawyerBody paints a sawyer with. SawyerLook.Of maps a variant to its
 * outfit, while the static colours are common to both sawyers. The shirt colours go into the plaid
 * atlas, the others tint single parts, and the Beanie flag picks which hat shapes are built.
 */
using Vessa.Platform;

namespace Vessa;

/// <summary>The two outfits of the sawyers: the first sawyer wears red plaid, the second green.</summary>
public enum SawyerVariant
{
    /// <summary>
    /// SawyerBuilder.BuildPair gives this outfit to player1, who faces −x.
    /// </summary>
    RedPlaid = 0,
    GreenPlaid = 1,
}

/// <summary>The colours of one sawyer's outfit.</summary>
internal sealed record SawyerLook(
    Color ShirtBase,
    Color ShirtStripe,
    Color ShirtThread,
    Color Trousers,
    Color Beard,
    Color Hat,
    Color HatTrim,
    bool Beanie)
{
    /// <summary>
    /// Changing one of these static colours changes both sawyers. SawyerBody derives its variants,
    /// such as a colour without outline, as copies, so these values stay as they are.
    /// </summary>
    public static readonly Color Skin = new(1.00f, 0.80f, 0.64f);
    public static readonly Color Cheek = new(0.98f, 0.60f, 0.52f);
    public static readonly Color Eye = new(0.12f, 0.09f, 0.08f);
    public static readonly Color Glove = new(0.90f, 0.68f, 0.34f);
    public static readonly Color Boot = new(0.36f, 0.22f, 0.13f);
    public static readonly Color Sole = new(0.20f, 0.14f, 0.10f);
    public static readonly Color Belt = new(0.30f, 0.18f, 0.10f);
    public static readonly Color Buckle = new(0.98f, 0.80f, 0.25f);
    public static readonly Color Suspender = new(0.80f, 0.20f, 0.16f);
    public static readonly Color ActiveOutline = new(1.00f, 0.90f, 0.25f);
    public static readonly Color Marker = new(1.00f, 0.86f, 0.10f);

    /// <summary>
    /// Makes a new record on each call. A new variant needs its own arm here; otherwise
    /// SawyerBuilder.Build throws at its first step, before any scene object exists.
    /// </summary>
    public static SawyerLook Of(SawyerVariant variant) => variant switch
    {
        SawyerVariant.RedPlaid => new SawyerLook(
            ShirtBase: new(0.85f, 0.16f, 0.13f),
            ShirtStripe: new(0.25f, 0.06f, 0.06f),
            ShirtThread: new(0.98f, 0.78f, 0.55f),
            Trousers: new(0.22f, 0.38f, 0.72f),
            Beard: new(0.78f, 0.38f, 0.14f),
            Hat: new(0.98f, 0.78f, 0.20f),
            HatTrim: new(0.90f, 0.52f, 0.12f),
            Beanie: true),
        SawyerVariant.GreenPlaid => new SawyerLook(
            ShirtBase: new(0.20f, 0.62f, 0.30f),
            ShirtStripe: new(0.06f, 0.20f, 0.12f),
            ShirtThread: new(0.95f, 0.92f, 0.60f),
            Trousers: new(0.20f, 0.32f, 0.62f),
            Beard: new(0.34f, 0.22f, 0.14f),
            Hat: new(0.80f, 0.20f, 0.16f),
            HatTrim: new(0.35f, 0.12f, 0.10f),
            Beanie: false),
        _ => throw new ArgumentOutOfRangeException(nameof(variant), variant, "Unknown sawyer variant."),
    };
}
