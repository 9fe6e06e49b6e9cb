/*
 * Assembles a sawyer's visible body from simple meshes fastened to the bones of his skeleton, then
 * dresses it with a painted outfit texture and an outline material. Build creates the skin object,
 * lets the Add methods hand their shapes to one Parts, and only then joins the shapes and sets the
 * materials. Each shape goes through Plain or Plaid, which point it at the white or the plaid half
 * of the atlas. Positions are relative to the shape's bone, with +z to the front. A part colour's
 * alpha also decides whether the part is outlined, so colour arithmetic has to preserve it.
 */
using System.Numerics;
using Vessa.Platform;

namespace Vessa;

/// <summary>
/// The drawn body of a sawyer: rounded shapes on his bones joined into one skin (<see cref="BoneSkin"/>) on a
/// <see cref="SkinnedMeshRenderer"/> with two materials — the cartoon shading over an outfit atlas (plaid shirt on
/// the left half, plain white on the right, tinted by the parts' colours) and the outline.
/// </summary>
internal static class SawyerBody
{
    /// <summary>
    /// Side of one half in texels: the atlas is 128 by 64, and each half fits four whole 16-texel
    /// plaid tiles.
    /// </summary>
    private const int AtlasSize = 64;

    /// <summary>Round the arms and legs: a limb is some 15 pixels across on screen.</summary>
    private const int LimbSegments = 10;
    /// <summary>
    /// Stays clear of u = 0.5, where the white half begins, so filtering at the seam cannot mix
    /// white into the shirt.
    /// </summary>
    private static readonly Vector4 PlaidArea = new(0.02f, 0f, 0.46f, 1f);
    /// <summary>
    /// The middle of the white half: u = 0.75 of 128 texels is x = 96, 32 texels from the plaid.
    /// </summary>
    private static readonly Vector2 PlainTexel = new(0.75f, 0.5f);

    public static SkinnedMeshRenderer Build(Transform characterRoot, SawyerSkeleton bones, SawyerLook look, string name)
    {
        var skinObject = new SceneObject(name);
        // Keeps the local pose, so the skin object sits exactly on the character root wherever
        // that stands.
        skinObject.Transform.SetParent(characterRoot, worldPositionStays: false);
        var renderer = skinObject.AddComponent<SkinnedMeshRenderer>();
        var skin = skinObject.AddComponent<BoneSkin>();
        var parts = new Parts(skin);
        AddTrunk(parts, bones, look);
        AddHead(parts, bones.Head, look);
        // The last argument is the side, −1 for left and +1 for right; it only mirrors the thumb.
        // Legs are symmetrical and need none.
        AddArm(parts, bones.LeftUpperArm, bones.LeftLowerArm, bones.LeftHand, look, -1f);
        AddArm(parts, bones.RightUpperArm, bones.RightLowerArm, bones.RightHand, look, 1f);
        AddLeg(parts, bones.LeftUpperLeg, bones.LeftLowerLeg, bones.LeftFoot, look);
        AddLeg(parts, bones.RightUpperLeg, bones.RightLowerLeg, bones.RightFoot, look);
        // Has to follow all the Add calls, since it joins the parts they registered.
        skin.Build(name);

        var body = new Material(SawyerShaders.Toon) { Name = name + "Body", MainTexture = Atlas(look) };
        var outline = new Material(SawyerShaders.Outline) { Name = name + "Outline" };
        outline.SetColor(SawyerShaders.OutlineColorProperty, SawyerLook.ActiveOutline);
        // Zero width hides the outline at first; PlayerController.SetSelected switches the width
        // through a property block, not through this material.
        outline.SetFloat(SawyerShaders.OutlineWidthProperty, 0f);
        renderer.SharedMaterials = [body, outline];
        return renderer;
    }

    private static void AddTrunk(Parts parts, SawyerSkeleton bones, SawyerLook look)
    {
        var pelvis = bones.Pelvis;
        // The z scale of 0.88 makes the trunk shallower than it is wide: a radius of 0.19 becomes
        // about 0.167 in depth.
        parts.Plain(Mesh.Capsule(0.19f, 0.40f, 14), pelvis, new(0f, -0.03f, 0f), new(1f, 1f, 0.88f), look.Trousers);
        parts.Plain(parts.Cylinder, pelvis, new(0f, 0.10f, 0f), new(0.45f, 0.07f, 0.40f), SawyerLook.Belt);
        // The belt's front is at z = 0.20 and the buckle reaches 0.215, so it stands out by 0.015.
        parts.Plain(parts.Box, pelvis, new(0f, 0.10f, 0.20f), new(0.10f, 0.08f, 0.03f), Detail(SawyerLook.Buckle));

        var spine = bones.Spine;
        parts.Plaid(Mesh.Capsule(0.22f, 0.64f, 16), spine, new(0f, 0.22f, 0f), new(1f, 1f, 0.88f));
        parts.Plain(parts.Box, spine, new(-0.11f, 0.24f, 0.19f), new(0.05f, 0.50f, 0.025f), Detail(look.Trousers), new(-8f, 0f, 0f));
        parts.Plain(parts.Box, spine, new(0.11f, 0.24f, 0.19f), new(0.05f, 0.50f, 0.025f), Detail(look.Trousers), new(-8f, 0f, 0f));
        // The chest's front lies at 0.22 × 0.88 ≈ 0.194; a button centred at 0.196 is half sunk
        // and shows about 0.012.
        parts.Plain(parts.TinySphere, spine, new(0f, 0.33f, 0.196f), new(0.035f, 0.035f, 0.02f), Detail(look.ShirtStripe));
        parts.Plain(parts.TinySphere, spine, new(0f, 0.21f, 0.196f), new(0.035f, 0.035f, 0.02f), Detail(look.ShirtStripe));
        parts.Plain(parts.SmallCylinder, spine, new(0f, 0.50f, 0f), new(0.15f, 0.12f, 0.15f), SawyerLook.Skin);
    }

    private static void AddHead(Parts parts, Transform head, SawyerLook look)
    {
        // Centre height equals the radius, 0.17, so the skull spans y = 0 to 0.34 above the head
        // bone. The face parts are placed against this sphere.
        parts.Plain(parts.Sphere, head, new(0f, 0.17f, 0f), new(0.34f, 0.34f, 0.34f), SawyerLook.Skin);
        parts.Plain(parts.DetailSphere, head, new(-0.165f, 0.16f, 0f), new(0.07f, 0.09f, 0.05f), Detail(SawyerLook.Skin));
        parts.Plain(parts.DetailSphere, head, new(0.165f, 0.16f, 0f), new(0.07f, 0.09f, 0.05f), Detail(SawyerLook.Skin));
        // About 0.167 from the skull's centre, just under its surface at 0.17, so roughly the
        // front half of the eye shows.
        parts.Plain(parts.DetailSphere, head, new(-0.062f, 0.215f, 0.148f), new(0.042f, 0.055f, 0.03f), Detail(SawyerLook.Eye));
        parts.Plain(parts.DetailSphere, head, new(0.062f, 0.215f, 0.148f), new(0.042f, 0.055f, 0.03f), Detail(SawyerLook.Eye));
        parts.Plain(parts.Box, head, new(-0.065f, 0.262f, 0.150f), new(0.07f, 0.018f, 0.03f), Detail(look.Beard), new(0f, 0f, -8f));
        parts.Plain(parts.Box, head, new(0.065f, 0.262f, 0.150f), new(0.07f, 0.018f, 0.03f), Detail(look.Beard), new(0f, 0f, 8f));
        parts.Plain(parts.MediumSphere, head, new(0f, 0.075f, 0.075f), new(0.35f, 0.30f, 0.27f), look.Beard);
        parts.Plain(parts.SmallSphere, head, new(0f, 0.125f, 0.16f), new(0.17f, 0.06f, 0.07f), Detail(look.Beard));
        parts.Plain(parts.DetailSphere, head, new(0f, 0.165f, 0.175f), new(0.085f, 0.08f, 0.08f), Detail(SawyerLook.Cheek));
        if (look.Beanie)
        {
            // Wider than the skull (0.37 against 0.34) so the head does not poke through; the trim
            // shares the tilt to stay in line with the hat's edge.
            parts.Plain(parts.Dome, head, new(0f, 0.245f, 0f), new(0.37f, 0.30f, 0.37f), look.Hat, new(-6f, 0f, 0f));
            parts.Plain(parts.Cylinder, head, new(0f, 0.255f, -0.005f), new(0.375f, 0.07f, 0.375f), look.HatTrim, new(-6f, 0f, 0f));
            parts.Plain(parts.SmallSphere, head, new(0f, 0.40f, -0.02f), new(0.10f, 0.10f, 0.10f), look.HatTrim);
        }
        else
        {
            parts.Plain(parts.Dome, head, new(0f, 0.245f, 0f), new(0.365f, 0.22f, 0.365f), look.Hat, new(-4f, 0f, 0f));
            parts.Plain(parts.Cylinder, head, new(0f, 0.25f, 0f), new(0.37f, 0.04f, 0.37f), look.HatTrim, new(-4f, 0f, 0f));
            parts.Plain(parts.Box, head, new(0f, 0.262f, 0.2f), new(0.24f, 0.02f, 0.15f), look.Hat, new(-10f, 0f, 0f));
        }
    }

    private static void AddArm(Parts parts, Transform upper, Transform lower, Transform hand, SawyerLook look, float side)
    {
        parts.Plaid(Mesh.Capsule(0.085f, 0.36f, LimbSegments), upper, new(0f, -0.125f, 0f), Vector3.One);
        parts.Plain(Mesh.Capsule(0.065f, 0.30f, LimbSegments), lower, new(0f, -0.13f, 0f), Vector3.One, SawyerLook.Skin);
        // The rolled sleeve, 0.175 across, hides the step at the elbow between the 0.17 upper arm
        // and the 0.13 forearm.
        parts.Plaid(parts.SmallCylinder, lower, new(0f, -0.02f, 0f), new(0.175f, 0.08f, 0.175f));
        parts.Plain(parts.SmallSphere, hand, new(0f, 0f, 0f), new(0.13f, 0.15f, 0.12f), SawyerLook.Glove);
        // The thumb: the left hand (side −1) gets x = +0.05, the right −0.05, with opposite tilts.
        parts.Plain(parts.DetailSphere, hand, new(-side * 0.05f, 0.02f, 0.035f), new(0.05f, 0.075f, 0.05f), SawyerLook.Glove, new(0f, 0f, side * 25f));
        // Darkening by multiplication can also scale alpha, so it is put back to 1 to keep the
        // cuff outlined.
        parts.Plain(parts.SmallCylinder, hand, new(0f, 0.065f, 0f), new(0.13f, 0.05f, 0.13f), (SawyerLook.Glove * 0.85f) with { A = 1f });
    }

    private static void AddLeg(Parts parts, Transform upper, Transform lower, Transform foot, SawyerLook look)
    {
        parts.Plain(Mesh.Capsule(0.105f, 0.46f, LimbSegments), upper, new(0f, -0.19f, 0f), Vector3.One, look.Trousers);
        parts.Plain(Mesh.Capsule(0.095f, 0.42f, LimbSegments), lower, new(0f, -0.19f, 0f), Vector3.One, look.Trousers);
        parts.Plain(parts.SmallCylinder, foot, new(0f, 0.06f, 0f), new(0.20f, 0.15f, 0.20f), SawyerLook.Boot);
        parts.Plain(parts.Box, foot, new(0f, -0.005f, 0.05f), new(0.17f, 0.11f, 0.26f), SawyerLook.Boot);
        parts.Plain(parts.SmallSphere, foot, new(0f, -0.005f, 0.18f), new(0.17f, 0.12f, 0.15f), SawyerLook.Boot);
        // Wider than the boot and 0.002 below the box's underside, so it shows as a rim and the
        // two faces do not share a plane.
        parts.Plain(parts.Box, foot, new(0f, -0.048f, 0.065f), new(0.185f, 0.028f, 0.33f), SawyerLook.Sole);
    }

    /// <summary>A colour for a small part that gets no outline.</summary>
    private static Color Detail(Color color) => color with { A = 0f };

    /// <summary>The outfit atlas: plaid of the look's colours on the left half, white on the right.</summary>
    private static Texture Atlas(SawyerLook look)
    {
        var texture = new Texture(AtlasSize * 2, AtlasSize) { Name = "SawyerOutfit" };
        for (var y = 0; y < AtlasSize; y++)
        {
            for (var x = 0; x < AtlasSize * 2; x++)
            {
                texture.SetPixel(x, y, x < AtlasSize ? PlaidAt(x, y, look) : Color.White);
            }
        }

        return texture;
    }

    private static Color PlaidAt(int x, int y, SawyerLook look)
    {
        const int tile = 16;
        var across = x % tile < 5;
        var down = y % tile < 5;
        // In a tile, (2, 3) lies in both bands and gets the darkened stripe, (2, 8) in one and
        // gets the mix, (8, 8) in none and keeps the base.
        var color = across && down ? look.ShirtStripe * 0.8f : across || down ? Color.Lerp(look.ShirtBase, look.ShirtStripe, 0.55f) : look.ShirtBase;
        if (x % tile == 10 || y % tile == 10)
        {
            // Drawn over the bands, so the thread stays visible where it crosses them: (10, 2) is
            // the mix moved halfway to the thread colour.
            color = Color.Lerp(color, look.ShirtThread, 0.5f);
        }

        return color with { A = 1f };
    }

    /// <summary>
    /// Adds the parts to the skin, with the shared unit shapes in their two atlas mappings. Each round shape is as
    /// fine as its size in the window needs (a sawyer stands about 300 pixels tall): the head, trunk, belt and hat
    /// finest, the limbs (some 15 pixels across), hands, toes and pom-pom coarser, the details of a few pixels (eyes,
    /// ears, nose, buttons) coarsest. Each body is drawn every frame, as it moves, and the active one again for its
    /// outline, also by software renderers.
    /// </summary>
    private sealed class Parts(BoneSkin skin)
    {
        /// <summary>
        /// The shared shapes measure 1 across, so a part's scale is its size. They serve many parts
        /// and both mappings, so remapping must leave them unchanged.
        /// </summary>
        public Mesh Box { get; } = Mesh.Box(Vector3.One);

        public Mesh Sphere { get; } = Mesh.Sphere(0.5f, 16, 10);

        public Mesh MediumSphere { get; } = Mesh.Sphere(0.5f, 12, 8);

        public Mesh SmallSphere { get; } = Mesh.Sphere(0.5f, 10, 6);

        public Mesh DetailSphere { get; } = Mesh.Sphere(0.5f, 8, 6);

        public Mesh TinySphere { get; } = Mesh.Sphere(0.5f, 6, 4);

        public Mesh Cylinder { get; } = Mesh.Cylinder(0.5f, 1f, 16);

        public Mesh SmallCylinder { get; } = Mesh.Cylinder(0.5f, 1f, 10);

        public Mesh Dome { get; } = SawyerMeshes.Dome(16, 5);

        /// <summary>
        /// All vertices sample the one white texel, so the tint alone gives the colour.
        /// </summary>
        public void Plain(Mesh shape, Transform bone, Vector3 position, Vector3 scale, Color color, Vector3 euler = default)
            => skin.AddPart(SawyerMeshes.Flat(shape, PlainTexel), bone, Offset(position, scale, euler), color);

        /// <summary>
        /// The white tint leaves the atlas colours as painted.
        /// </summary>
        public void Plaid(Mesh shape, Transform bone, Vector3 position, Vector3 scale, Vector3 euler = default)
            => skin.AddPart(SawyerMeshes.Remapped(shape, PlaidArea), bone, Offset(position, scale, euler), Color.White);

        /// <summary>
        /// Row-vector order: scale along the shape's own axes, turn about its centre, then move
        /// into place. Translating before the turn would swing the part around the bone.
        /// </summary>
        private static Matrix4x4 Offset(Vector3 position, Vector3 scale, Vector3 euler)
            => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(EulerAngles.ToQuaternion(euler)) * Matrix4x4.CreateTranslation(position);
    }
}
