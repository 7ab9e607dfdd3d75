using System.Collections;
using System.Numerics;
using Engine;

namespace Kalmir;

/// <summary>
/// A press bounce for buttons: on pointer down the scale goes 1, then eases 1.3 to 0.8, 0.8 to 1.15 and 1.15 to 1
/// (each step moves 0.3 of the remaining way per fixed step and ends within 0.1), and rests at 1. A new press
/// restarts the bounce. The bounce runs on the entry component, so it goes on while a form is hidden.
/// </summary>
public sealed class ButtonDown : Behaviour, IPointerDownHandler
{
    private const float Rate = 0.3f;
    private static readonly float[] s_Steps = [1.3f, 0.8f, 0.8f, 1.15f, 1.15f, 1f];
    private static readonly Dictionary<Transform, Routine> s_Running = new(ReferenceEqualityComparer.Instance);

    public void OnPointerDown(PointerEventData eventData)
    {
        var t = Transform;
        t.LocalScale = Vector3.One;
        if (s_Running.Remove(t, out var old)) Routines.Stop(old);
        Behaviour host = GameEntry.Instance.IsAlive() && GameEntry.Instance!.GameObject.ActiveInHierarchy ? GameEntry.Instance : this;
        var r = host.StartRoutine(Bounce(t));
        if (r.IsRunning) s_Running[t] = r;
    }

    private static IEnumerator Bounce(Transform t)
    {
        for (int step = 0; step < s_Steps.Length; step += 2)
        {
            if (t.IsGone()) break;
            float from = s_Steps[step], to = s_Steps[step + 1];
            var scale = new Vector3(from);
            var target = new Vector3(to);
            t.LocalScale = scale;
            while (!t.IsGone() && Vector3.Distance(t.LocalScale, target) > 0.1f)
            {
                yield return WaitForFixedStep.Instance;
                if (t.IsGone()) break;
                var s = t.LocalScale;
                t.LocalScale = s + (target - s) * Rate;
            }
            if (!t.IsGone()) t.LocalScale = target;
        }
        if (!t.IsGone()) t.LocalScale = Vector3.One;
        s_Running.Remove(t);
    }
}
