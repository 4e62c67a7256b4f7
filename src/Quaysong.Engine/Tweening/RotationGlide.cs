/*
 * Turns a transform from its starting rotation along one of four paths. Of checks its arguments,
 * fills a pooled instance and launches it; Begin then captures the start, and Render rebuilds the
 * rotation from that start on each call, so rounding errors don't build up. ResetState clears the
 * instance for its next use.
 */
using System.Numerics;

namespace Quaysong.Engine.Tweening;

/// <summary>Turns a transform (its world or local rotation) by one of the <see cref="RotationPath"/> ways.</summary>
internal sealed class RotationGlide : Glide
{
    private Transform? _transform;
    private bool _local;
    private RotationPath _path;
    /// <summary>
    /// Degrees: the end rotation for Shortest and EulerNumbers, the amount to add for the two Add
    /// paths.
    /// </summary>
    private Vector3 _angles;
    private Quaternion _fromRotation;
    private Quaternion _toRotation;
    private Vector3 _fromEuler;

    public static RotationGlide Of(Transform transform, Vector3 angles, float duration, RotationPath path, bool local)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (!float.IsFinite(angles.X) || !float.IsFinite(angles.Y) || !float.IsFinite(angles.Z))
            throw new ArgumentOutOfRangeException(nameof(angles), $"Rotation angles must be finite numbers, not {angles}.");
        // Renting comes after the checks, so a rejected argument takes nothing from the pool.
        var g = GlidePool<RotationGlide>.Rent();
        g.SetDuration(duration);
        g._transform = transform;
        g._local = local;
        g._path = path;
        g._angles = angles;
        g.BoundTo(transform);
        return Launch(g);
    }

    private Quaternion Current => _local ? _transform!.localRotation : _transform!.rotation;

    private void Apply(Quaternion q)
    {
        if (_local) _transform!.localRotation = q;
        else _transform!.rotation = q;
    }

    private protected override void Begin()
    {
        _fromRotation = Current;
        _fromEuler = _local ? _transform!.localEulerAngles : _transform!.eulerAngles;
        _toRotation = EulerMath.FromEuler(_angles);
    }

    private protected override void Render(int pass, float eased)
    {
        // Incremental passes carry on from the last: with 90 degrees to add, pass 2 at eased 0.5
        // gives 90 × 2.5 = 225. Shortest ignores this and repeats the same arc.
        int whole = IsIncremental ? pass : 0;
        switch (_path)
        {
            case RotationPath.Shortest:
                Apply(Quaternion.Slerp(_fromRotation, _toRotation, eased));
                break;
            case RotationPath.EulerNumbers:
                // The plain difference may go the long way: from 350 to 10 it is -340, where Slerp
                // would turn 20.
                var change = _angles - _fromEuler;
                Apply(EulerMath.FromEuler(_fromEuler + change * (eased + whole)));
                break;
            case RotationPath.AddLocalAxes:
                // The right-hand factor applies first, so this turns about the object's own axes;
                // the swapped order below uses the parent's, or the world's when _local is false.
                Apply(_fromRotation * EulerMath.FromEuler(_angles * (eased + whole)));
                break;
            case RotationPath.AddParentAxes:
                Apply(EulerMath.FromEuler(_angles * (eased + whole)) * _fromRotation);
                break;
        }
    }

    private protected override void ResetState()
    {
        base.ResetState();
        _transform = null;
        _local = false;
        _path = RotationPath.Shortest;
        _angles = _fromEuler = Vector3.Zero;
        _fromRotation = _toRotation = Quaternion.Identity;
    }

    private protected override void ReturnToPool() => GlidePool<RotationGlide>.Return(this);
}
