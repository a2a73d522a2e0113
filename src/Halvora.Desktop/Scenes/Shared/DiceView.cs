using System.Collections;
using System.Numerics;
using Halvora.Engine;

namespace Halvora.Desktop.Scenes.Shared;

/// <summary>
/// A die drawn as a cube turned by <see cref="Euler"/>, or by <see cref="Pose"/> when another component holds the
/// die's state. Its two rolls are animator clips: <see cref="Tumble"/> turns until the reveal stops it,
/// <see cref="Settle"/> spins for a moment and lands on the face the animator names.
/// </summary>
public sealed class DiceView : Component
{
    public Vector3 Euler = new(-18, 24, 0);
    public float EdgeSize = 50;
    public Color Body = Color.White;
    public Color Pips = Palette.Card;
    /// <summary>The pose to draw, read each time the die is drawn; null draws <see cref="Euler"/>.</summary>
    public Func<Vector3>? Pose;

    /// <summary>The die on <paramref name="node"/> with its drawing; a clickable one takes the node's clicks.</summary>
    public static DiceView Build(Node node, float edge, Func<Vector3>? pose = null, Color? body = null, Color? pips = null, bool clickable = false)
    {
        var view = node.Add(new DiceView { EdgeSize = edge, Pose = pose });
        if (body is { } b) view.Body = b;
        if (pips is { } p) view.Pips = p;
        node.Add(new CustomDraw(view.Draw) { RaycastTarget = clickable });
        return view;
    }

    public void Draw(IDrawContext d, Node n) => d.Die(Vector2.Zero, EdgeSize, Pose?.Invoke() ?? Euler, Body, Pips);

    /// <summary>Turns the pose steadily from where it was (<paramref name="from"/>) until the animator stops the clip.</summary>
    public static IEnumerator Tumble(Node die, Func<Vector3> from, Action<Vector3> pose)
    {
        var loop = die.Loop;
        double start = loop?.Time.Time ?? 0;
        var spin = new Vector3(610, 470, 350);
        var origin = from();
        while (true)
        {
            float t = (float)((loop?.Time.Time ?? 0) - start);
            pose(origin + spin * t);
            yield return null;
        }
    }

    /// <summary>
    /// Spins the animator's die for 0.7 s, easing out, then shows the face of the animator's integer
    /// <paramref name="faceParameter"/> tilted by <paramref name="tilt"/> (a value that is no face puts it back).
    /// </summary>
    public static IEnumerator Settle(Animator animator, string faceParameter, Vector3 tilt)
    {
        var view = animator.Node.Get<DiceView>();
        if (view == null) yield break;
        var start = view.Euler;
        var spin = new Vector3(720 + 37, 540 + 23, 180);
        const float time = 0.7f;
        for (float t = 0; t < time; t += animator.Time.DeltaTime)
        {
            var k = t / time;
            view.Euler = start + spin * (1 - (1 - k) * (1 - k));
            yield return null;
        }
        var face = animator.GetInteger(faceParameter);
        view.Euler = face is >= 1 and <= 6 ? Dice.FaceEuler(face) + tilt : start;
    }
}
