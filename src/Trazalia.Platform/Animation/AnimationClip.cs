/*
 * Poses an object from keyframe tracks: Sample evaluates each track at the given time and
 * overwrites the matching property, leaving properties without a track as they were.
 */
namespace Trazalia.Platform;

/// <summary>A named clip: property tracks over a length in seconds.</summary>
public sealed class AnimationClip(string name, float length, params ClipTrack[] tracks)
{
    public string Name { get; } = name;

    /// <summary>
    /// Sample neither clamps nor wraps time to this; past a track's last key, Evaluate holds that
    /// key's value.
    /// </summary>
    public float Length { get; } = length;

    public IReadOnlyList<ClipTrack> Tracks { get; } = tracks;

    /// <summary>Writes the pose at <paramref name="time"/> into <paramref name="target"/>.</summary>
    public void Sample(SceneObject target, float time)
    {
        // Tracks apply in array order, so the later of two on one property wins.
        for (var i = 0; i < tracks.Length; i++)
        {
            var track = tracks[i];
            // A track without keys yields 0, which is still written below.
            var v = track.Evaluate(time);
            switch (track.Property)
            {
                case ClipProperty.PositionX:
                    // Replaces X alone, so a PositionY track's value survives.
                    target.LocalPosition = target.LocalPosition with { X = v };
                    break;
                case ClipProperty.PositionY:
                    target.LocalPosition = target.LocalPosition with { Y = v };
                    break;
                case ClipProperty.ScaleX:
                    target.LocalScale = target.LocalScale with { X = v };
                    break;
                case ClipProperty.ScaleY:
                    target.LocalScale = target.LocalScale with { Y = v };
                    break;
                case ClipProperty.RotationZ:
                    target.LocalRotationZ = v;
                    break;
                case ClipProperty.Alpha:
                    target.Alpha = v;
                    break;
            }
        }
    }
}
