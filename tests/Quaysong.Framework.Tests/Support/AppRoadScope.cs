using System.Reflection;
using GameLogic;

namespace Quaysong.Framework.Tests.Support;

/// <summary>Remembers every service slot of the road and puts them back on dispose, so a test may stand in for any of them.</summary>
public sealed class AppRoadScope : IDisposable
{
    private static readonly FieldInfo[] s_slots = typeof(AppRoad)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => !f.IsInitOnly && typeof(Delegate).IsAssignableFrom(f.FieldType))
        .ToArray();

    private readonly object?[] _saved = s_slots.Select(f => f.GetValue(null)).ToArray();

    public void Dispose()
    {
        for (int i = 0; i < s_slots.Length; i++) s_slots[i].SetValue(null, _saved[i]);
    }
}
