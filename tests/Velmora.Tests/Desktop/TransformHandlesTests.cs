/*
 * Checks the transform handles with computed rays in place of a pointer, and the typed rows that
 * set the same transform by text. Rock builds a child whose pivot is at (0, -1, 2) in the world,
 * and Through aims a ray from an eye at an offset from that pivot. A drag test calls Begin with
 * the ray that grabs a part, then Drag with a ray to the new place, and reads the transform. The
 * row tests go through TransformRows: the parser alone, then Apply on an edited level.
 */
using System.Numerics;
using Velmora.Desktop.Authoring;
using Velmora.Platform;
using Velmora.Tests.Platform.Authoring;

namespace Velmora.Tests.Desktop;

/// <summary>The handles' picking and drags, in world rays: a rock under a moved parent, seen from the side and from above at a slant.</summary>
[Collection(ProcessWide.Name)]
public sealed class TransformHandlesTests
{
    private const float Size = 2f;
    private static readonly Vector3 s_side = new(10f, 0f, 0f);
    private static readonly Vector3 s_slant = new(7f, 4f, -5f);

    /// <summary>
    /// The parent is moved but not turned or scaled, so world and local position differ by (0, 0,
    /// 2) alone; the quarter turn about y tells the rock's own axes from the world's.
    /// </summary>
    private static GameObject Rock()
    {
        var engine = new Engine();
        engine.Enter();
        var rocks = new GameObject("Rocks");
        rocks.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        var rock = new GameObject("Rock 3");
        rock.Transform.SetParent(rocks.Transform, worldPositionStays: false);
        rock.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
        rock.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        engine.LoadScene("S", () => [rocks]);
        return rock;
    }

    /// <summary>The ray from an eye through a point given from the rock's pivot.</summary>
    private static (Vector3 Origin, Vector3 Direction) Through(Vector3 eye, GameObject rock, Vector3 fromPivot) =>
        (eye, Vector3.Normalize(rock.Transform.Position + fromPivot - eye));

    /// <summary>
    /// Offsets are in world units from the pivot, for handles of size 2. The move arrows follow the
    /// world's axes although the rock is turned: 1.2 along world z finds Z. The ring is met at its
    /// radius of 2, while 0.3 up and 0.3 across falls inside it and finds nothing.
    /// </summary>
    public static TheoryData<HandleMode, float[], float[], HandlePart> Hits => new()
    {
        { HandleMode.Move, [10f, 0f, 0f], [0f, 1.2f, 0f], HandlePart.Y },
        { HandleMode.Move, [10f, 0f, 0f], [0f, 0f, 1.2f], HandlePart.Z },
        { HandleMode.Move, [10f, 0f, 0f], [0f, 0.7f, 0.7f], HandlePart.PlaneYz },
        { HandleMode.Move, [7f, 4f, -5f], [1.2f, 0f, 0f], HandlePart.X },
        { HandleMode.Move, [10f, 0f, 0f], [0f, 1.6f, 1.6f], HandlePart.None },
        { HandleMode.Rotate, [10f, 0f, 0f], [0f, 2f, 0f], HandlePart.X },
        { HandleMode.Rotate, [10f, 0f, 0f], [0f, 0.3f, 0.3f], HandlePart.None },
        // Scale boxes sit on the rock's own axes: turned 90 degrees about y, its x points along world -z.
        { HandleMode.Scale, [10f, 0f, 0f], [0f, 0f, -2f], HandlePart.X },
        { HandleMode.Scale, [10f, 0f, 0f], [0f, 2f, 0f], HandlePart.Y },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void ARayFindsThePartItPointsAt(HandleMode mode, float[] eye, float[] at, HandlePart expected)
    {
        GameObject rock = Rock();
        var handles = new TransformHandles { Mode = mode };
        (Vector3 o, Vector3 d) = Through(new Vector3(eye[0], eye[1], eye[2]), rock, new Vector3(at[0], at[1], at[2]));
        Assert.Equal(expected, handles.Hit(rock, Size, o, d));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ThePlaneHandleMovesInYAndZAndNeverTouchesX(bool snap)
    {
        GameObject rock = Rock();
        var handles = new TransformHandles();
        (Vector3 o, Vector3 d) = Through(s_slant, rock, new Vector3(0f, 0.7f, 0.7f));
        handles.Begin(rock, HandlePart.PlaneYz, o, d);
        (o, d) = Through(s_slant, rock, new Vector3(0f, 0.7f + 1.3f, 0.7f - 0.8f));
        // The pull is (0, 1.3, -0.8) from a pivot at (0, -1, 2), which gives y 0.3 and z 1.2;
        // snapped to half units that is 0.5 and 1.
        handles.Drag(o, d, snap);

        Vector3 p = rock.Transform.Position;
        // No tolerance here: x must come through untouched, not merely close to zero.
        Assert.Equal(0f, p.X);
        if (snap)
        {
            Assert.Equal(new Vector3(0f, 0.5f, 1f), p);
        }
        else
        {
            Assert.Equal(0.3f, p.Y, 3);
            Assert.Equal(1.2f, p.Z, 3);
        }
    }

    [Fact]
    public void AnArrowMovesAlongItsOwnAxisOnly()
    {
        GameObject rock = Rock();
        var handles = new TransformHandles();
        (Vector3 o, Vector3 d) = Through(s_slant, rock, new Vector3(0f, 1f, 0f));
        handles.Begin(rock, HandlePart.Y, o, d);

        // The pointer wanders off the arrow's line: only the part along it counts.
        (o, d) = Through(s_slant, rock, new Vector3(0.4f, 2.7f, -0.3f));
        handles.Drag(o, d, snap: false);
        Assert.Equal((0f, 2f), (rock.Transform.Position.X, rock.Transform.Position.Z));
        Assert.True(rock.Transform.Position.Y > 0f);

        // Rays are from where the rock started: it has moved since.
        (o, d) = (s_slant, Vector3.Normalize(new Vector3(0f, -1f + 2.3f, 2f) - s_slant));
        // Grabbed 1 above the pivot and now 2.3 above the starting one: a pull of 1.3, counted
        // from Begin and not from the last Drag, takes y from -1 to 0.3, which snaps to 0.5.
        handles.Drag(o, d, snap: true);
        Assert.Equal(new Vector3(0f, 0.5f, 2f), rock.Transform.Position);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), rock.Transform.LocalPosition);
    }

    /// <summary>
    /// The turn snaps to the nearest multiple of 15: 50 is 3.33 steps and goes to 45, -98 is -6.53
    /// steps and goes to -105.
    /// </summary>
    [Theory]
    [InlineData(false, 50f, 50f)]
    [InlineData(true, 50f, 45f)]
    [InlineData(true, -98f, -105f)]
    public void ARingTurnsAboutItsAxisInFifteenDegreeStepsWithCtrl(bool snap, float dragged, float expected)
    {
        GameObject rock = Rock();
        Quaternion before = rock.Transform.Rotation;
        var handles = new TransformHandles { Mode = HandleMode.Rotate };
        (Vector3 o, Vector3 d) = Through(s_side, rock, new Vector3(0f, 2f, 0f));
        handles.Begin(rock, HandlePart.X, o, d);
        float a = dragged * MathF.PI / 180f;
        (o, d) = Through(s_side, rock, new Vector3(0f, 2f * MathF.Cos(a), 2f * MathF.Sin(a)));
        handles.Drag(o, d, snap);

        // A turn from +y toward +z is a positive turn about +x, made after the rock's own rotation.
        var wanted = Quaternion.Concatenate(before, Quaternion.CreateFromAxisAngle(Vector3.UnitX, expected * MathF.PI / 180f));
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(wanted, rock.Transform.Rotation)) > 0.99999f, $"turned to {rock.Transform.Rotation}, wanted {wanted}");
        Assert.Equal(new Vector3(0f, -1f, 2f), rock.Transform.Position);
    }

    [Fact]
    public void ABoxScalesItsOwnAxisByHowFarItIsPulledAndCancelPutsEverythingBack()
    {
        GameObject rock = Rock();
        var handles = new TransformHandles { Mode = HandleMode.Scale };
        (Vector3 o, Vector3 d) = Through(s_side, rock, new Vector3(0f, 2f, 0f));
        handles.Begin(rock, HandlePart.Y, o, d);
        (o, d) = Through(s_side, rock, new Vector3(0f, 5f, 0f));
        // Pulled from 2 to 5 along y, the scale becomes 5 / 2 = 2.5. The rock is turned about y
        // only, so its own y is still the world's.
        handles.Drag(o, d, snap: false);
        Assert.Equal(2.5f, rock.Transform.LocalScale.Y, 3);
        Assert.Equal(1f, rock.Transform.LocalScale.X);

        handles.Cancel();
        Assert.False(handles.IsDragging);
        Assert.Equal(Vector3.One, rock.Transform.LocalScale);
        Assert.Equal(new Vector3(0f, -1f, 0f), rock.Transform.LocalPosition);
    }

    /// <summary>
    /// A comma only separates, so "1,5, 2, 3" counts as four numbers and is refused; NaN is refused
    /// too, although it parses as a float. The zeros of the failing rows are not looked at.
    /// </summary>
    [Theory]
    [InlineData("1, 2, 3", true, 1f, 2f, 3f)]
    [InlineData("[0.5, -2, 1e1]", true, 0.5f, -2f, 10f)]
    [InlineData("  4 5 6 ", true, 4f, 5f, 6f)]
    [InlineData("1, 2", false, 0f, 0f, 0f)]
    [InlineData("1, two, 3", false, 0f, 0f, 0f)]
    [InlineData("1, NaN, 3", false, 0f, 0f, 0f)]
    [InlineData("1,5, 2, 3", false, 0f, 0f, 0f)]
    public void TypedTransformRowsTakeThreeNumbers(string text, bool ok, float x, float y, float z)
    {
        Assert.Equal(ok, TransformRows.TryParse(text, out Vector3 v));
        if (ok)
        {
            Assert.Equal(new Vector3(x, y, z), v);
            Assert.True(TransformRows.TryParse(TransformRows.Format(v), out Vector3 again));
            Assert.Equal(v, again);
        }
    }

    [Theory]
    [InlineData(0, "0, -18, 13")]
    [InlineData(1, "0, 45, 0")]
    [InlineData(2, "1, 2, 3")]
    public void ATypedRowSetsOnlyItsOwnPartOfTheTransform(int row, string text)
    {
        using var level = EditedContent.Level01();
        GameObject rock = level.Engine.Scene.Find("Rocks/Rock 3")!;
        Transform t = rock.Transform;
        // Vector3 is a value type, so these are copies that later edits to the transform do not
        // reach. The order matches the row numbers: 0 position, 1 angles, 2 scale.
        Vector3[] before = [t.LocalPosition, t.LocalEulerAngles, t.LocalScale];

        // Null means the text was taken; a refusal comes back as a message.
        Assert.Null(TransformRows.Apply(level.Session, rock, row, text));
        Vector3[] after = [t.LocalPosition, t.LocalEulerAngles, t.LocalScale];
        Assert.True(TransformRows.TryParse(text, out Vector3 typed));
        for (int i = 0; i < 3; i++)
        {
            Assert.True(Vector3.Distance(i == row ? typed : before[i], after[i]) < 1e-3f, $"row {i}: {after[i]}");
        }

        // A bad line changes nothing and says what it wanted.
        Assert.StartsWith("expected three numbers", TransformRows.Apply(level.Session, rock, row, "1, 2"));
        Assert.Equal(after[row], row == 0 ? t.LocalPosition : row == 1 ? t.LocalEulerAngles : t.LocalScale);
    }
}
