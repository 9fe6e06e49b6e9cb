using System.Numerics;
using Vessa.Platform;

namespace Vessa;

/// <summary>
/// The saw blade's shape: a thin plate with a row of teeth along its lower edge, cut into columns fine enough for the
/// blade shader to bend it smoothly. Columns lie on one grid along the whole blade, so a piece of the blade bends
/// exactly like the same stretch of the whole one.
/// </summary>
internal static class SawBladeMesh
{
    private static readonly Color Plate = Color.White;
    private static readonly Color Teeth = new(0.72f, 0.74f, 0.78f);

    /// <summary>
    /// The columns <paramref name="firstColumn"/>..<paramref name="lastColumn"/> of a blade of <paramref name="columnCount"/>
    /// columns of <paramref name="columnWidth"/> centred on x = 0, with its vertices placed relative to <paramref name="origin"/>.
    /// The tooth tips are at y = <paramref name="inset"/>; the plate runs from the tooth roots up to its back edge.
    /// </summary>
    public static Mesh Build(string name, int columnCount, float columnWidth, int firstColumn, int lastColumn, BladeSection section, Vector3 origin)
    {
        var builder = new FlatMeshBuilder();
        var left = -columnCount * columnWidth * 0.5f;
        float X(int column) => left + column * columnWidth - origin.X;
        var bottom = section.ToothRoot - origin.Y;
        var top = section.Back - origin.Y;
        var tip = section.ToothTip - origin.Y;
        var front = -section.Thickness * 0.5f - origin.Z;
        var back = section.Thickness * 0.5f - origin.Z;

        for (var column = firstColumn; column < lastColumn; column++)
        {
            float x0 = X(column), x1 = X(column + 1);
            builder.Quad(new(x0, bottom, front), new(x1, bottom, front), new(x1, top, front), new(x0, top, front), -Vector3.UnitZ, Plate);
            builder.Quad(new(x0, bottom, back), new(x1, bottom, back), new(x1, top, back), new(x0, top, back), Vector3.UnitZ, Plate);
            builder.Quad(new(x0, top, front), new(x1, top, front), new(x1, top, back), new(x0, top, back), Vector3.UnitY, Plate);
            builder.Quad(new(x0, bottom, front), new(x1, bottom, front), new(x1, bottom, back), new(x0, bottom, back), -Vector3.UnitY, Plate);

            // One tooth per column, its tip under the column's middle; the tooth is a little narrower than the column.
            var margin = (x1 - x0) * section.ToothMargin;
            float rootLeft = x0 + margin, rootRight = x1 - margin, middle = (x0 + x1) * 0.5f;
            var toothFront = front + section.ToothThinning;
            var toothBack = back - section.ToothThinning;
            builder.Triangle(new(rootLeft, bottom, toothFront), new(rootRight, bottom, toothFront), new(middle, tip, toothFront), -Vector3.UnitZ, Teeth);
            builder.Triangle(new(rootLeft, bottom, toothBack), new(rootRight, bottom, toothBack), new(middle, tip, toothBack), Vector3.UnitZ, Teeth);
            var leftSlope = Vector3.Normalize(new Vector3(-(bottom - tip), -(middle - rootLeft), 0f));
            var rightSlope = Vector3.Normalize(new Vector3(bottom - tip, -(rootRight - middle), 0f));
            builder.Quad(new(rootLeft, bottom, toothFront), new(middle, tip, toothFront), new(middle, tip, toothBack), new(rootLeft, bottom, toothBack), leftSlope, Teeth);
            builder.Quad(new(rootRight, bottom, toothFront), new(middle, tip, toothFront), new(middle, tip, toothBack), new(rootRight, bottom, toothBack), rightSlope, Teeth);
        }

        float start = X(firstColumn), end = X(lastColumn);
        builder.Quad(new(start, bottom, front), new(start, top, front), new(start, top, back), new(start, bottom, back), -Vector3.UnitX, Plate);
        builder.Quad(new(end, bottom, front), new(end, top, front), new(end, top, back), new(end, bottom, back), Vector3.UnitX, Plate);
        return builder.Build(name);
    }
}

/// <summary>The blade's cross-section: heights of the tooth tips, tooth roots and back edge, and its thickness.</summary>
internal readonly record struct BladeSection(float ToothTip, float ToothRoot, float Back, float Thickness, float ToothMargin = 0.05f, float ToothThinning = 0f);
