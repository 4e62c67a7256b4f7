namespace Quaysong.Engine.Tweening;

/// <summary>Killed glides of one type, kept for reuse so that starting a glide allocates nothing once the pool is warm. Main thread only.</summary>
internal static class GlidePool<T> where T : Glide, new()
{
    private static readonly Stack<T> s_free = new();

    public static T Rent()
    {
        if (s_free.TryPop(out var g))
        {
            g.Revive();
            return g;
        }
        return new T();
    }

    public static void Return(T glide)
    {
        if (s_free.Count < 65_536) s_free.Push(glide);
    }

    public static int FreeCount => s_free.Count;
}
