/*
 * Keeps animators packed in an array, where each one's RunnerSlot is its index, or negative while
 * it is out. Remove only blanks a slot, so no index shifts while Advance loops. Advance then calls
 * Compact, which closes the holes and keeps the order.
 */
namespace Quaysong.Engine.Animation;

/// <summary>The enabled animators of one engine, advanced once a frame in the order they were enabled.</summary>
internal sealed class AnimatorRunner
{
    private Animator?[] _slots = new Animator?[64];
    private int _count;
    private int _holes;

    public int Count => _count - _holes;

    public void Add(Animator animator)
    {
        if (animator.RunnerSlot >= 0) return;
        if (_count == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        animator.RunnerSlot = _count;
        _slots[_count++] = animator;
    }

    public void Remove(Animator animator)
    {
        int slot = animator.RunnerSlot;
        if (slot < 0 || slot >= _count || !ReferenceEquals(_slots[slot], animator)) return;
        _slots[slot] = null;
        animator.RunnerSlot = -1;
        _holes++;
    }

    public void Advance(float gameDelta, float realDelta)
    {
        // An animator added during the loop lands at index n or later, so it first advances on the
        // next call.
        int n = _count;
        for (int i = 0; i < n; i++)
        {
            var a = _slots[i];
            if (a is null) continue;
            try { a.Advance(a.clock == AnimatorClock.RealTime ? realDelta : gameDelta); }
            catch (Exception e)
            {
                // One fault makes that animator still instead of failing every frame.
                Debug.LogException(e, a);
                a.MakeInert();
            }
        }
        if (_holes > 0) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var a = _slots[r];
            if (a is null) continue;
            a.RunnerSlot = w;
            _slots[w++] = a;
        }
        // Clears leftovers past the last kept slot: A, null, C becomes A, C, with C's old slot 2
        // emptied and _count 2.
        Array.Clear(_slots, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
