/*
 * Turns a mark a little each frame and keeps sending pictures from PointA to PointC. OnEnable
 * starts the endless routine, which at each beat clones pictureTemplate, picks a sprite for it and
 * lets it travel.
 */
using System.Collections;
using Halvora.Engine;
using Halvora.Table;

namespace Halvora.Ludo;

/// <summary>The searching animation: a turning mark and profile pictures drifting from one point to another.</summary>
public sealed class RotateSelf : TablePart
{
    public const float RunSpeed = 1f;
    public const float Speed = 0.5f;

    public Node? anim_Transform;
    public Node? pictureTemplate;
    public Node? Content;
    public Node? PointA;
    public Node? PointC;
    public List<Sprite> profile_List = new();
    /// <summary>Picks a picture index below the given count (uniform); a test may fix it.</summary>
    public Func<int, int> pick = n => Random.Shared.Next(n);

    protected override void OnEnable() => StartRoutine(StartAnimation(RunSpeed, Speed));

    protected override void Update()
    {
        // A fixed step per frame, not scaled by elapsed time, so the turning rate follows the
        // frame rate.
        if (anim_Transform != null) anim_Transform.LocalEuler = anim_Transform.LocalEuler with { Z = anim_Transform.LocalEuler.Z - 1f };
    }

    public IEnumerator StartAnimation(float runSpeed, float speed)
    {
        var pace = new Cadence(Time);
        while (true)
        {
            yield return pace.Next(speed);
            // Stands after the yield, so a missing node skips one beat instead of looping without
            // a pause.
            if (pictureTemplate == null || Content == null || PointA == null || PointC == null) continue;
            var picture = pictureTemplate.Clone(Content, "Sender");
            picture.SetActive(true);
            picture.WorldPosition = PointA.WorldPosition;
            var cell = picture.Get<SenderCell>();
            // An empty list leaves the template's own picture; pick must return 0 to Count - 1.
            if (cell?.img != null && profile_List.Count > 0) cell.img.Sprite = profile_List[pick(profile_List.Count)];
            // Each clone is destroyed on arrival, or they would pile up under Content.
            picture.Move(PointC.WorldPosition, runSpeed).SetEase(Ease.Linear).OnComplete(picture.Destroy);
        }
    }
}
