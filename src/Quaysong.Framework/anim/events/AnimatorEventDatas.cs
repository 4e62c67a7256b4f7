/*
 * Stores animation events in one entry per state hash and finds entries by a linear search through
 * Entry. The list may be null or hold null entries, and lookups treat both as no match. AddEvent
 * creates what is missing, while the getters and removals never create anything.
 */
using GameCore;

/// <summary>The authored events of an animator's states, looked up by state hash (the first entry with a hash wins).</summary>
[Serializable]
public class AnimatorEventDatas
{
    public List<EventDataDic>? m_animatorEventData;

    private EventDataDic? Entry(int stateHash)
    {
        var list = m_animatorEventData;
        if (list is null) return null;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is { } e && e.stateHash == stateHash) return e;
        return null;
    }

    /// <summary>
    /// Does nothing if the entry exists. Afterwards Entry cannot return null for this hash, which
    /// AddEvent relies on.
    /// </summary>
    public void MakeSureEventList(int stateHash)
    {
        m_animatorEventData ??= new List<EventDataDic>();
        if (Entry(stateHash) is null) m_animatorEventData.Add(new EventDataDic(stateHash));
    }

    /// <summary>
    /// Returns the entry's own list, so edits to it change the stored data; the overload with a
    /// layer returns a copy. Null means the state has no entry.
    /// </summary>
    public List<MsgEvent>? GetEventList(int stateHash) => Entry(stateHash)?.eventList;

    /// <summary>A new list of the state's events that belong to <paramref name="layerIndex"/> or to any layer.</summary>
    public List<MsgEvent>? GetEventList(int stateHash, int layerIndex)
    {
        var entry = Entry(stateHash);
        if (entry is null) return null;
        var result = new List<MsgEvent>();
        foreach (var e in entry.eventList)
            if (e is not null && (e.layer == layerIndex || e.layer == -1)) result.Add(e);
        return result;
    }

    /// <summary>
    /// Accepts duplicates and always returns true; RemoveSameEvents clears them out later.
    /// </summary>
    public bool AddEvent(int stateHash, MsgEvent addEvent)
    {
        MakeSureEventList(stateHash);
        Entry(stateHash)!.eventList.Add(addEvent);
        return true;
    }

    /// <summary>
    /// Matches by reference: an equal but separate event object is left in place and gives false.
    /// </summary>
    public bool RemoveEvent(int stateHash, MsgEvent deleteEvent)
    {
        var entry = Entry(stateHash);
        if (entry is null) return false;
        int i = entry.eventList.FindIndex(e => ReferenceEquals(e, deleteEvent));
        if (i < 0) return false;
        entry.eventList.RemoveAt(i);
        return true;
    }

    /// <summary>
    /// Drops all entries with the hash, not just the first, and null entries along with them.
    /// </summary>
    public void Remove(int stateHash) => m_animatorEventData?.RemoveAll(e => e is null || e.stateHash == stateHash);

    public bool HasEventStateHash(int stateHash) => Entry(stateHash) is not null;

    /// <summary>Removes, within each state, every event equal to an earlier one; true when anything went.</summary>
    public bool RemoveSameEvents()
    {
        if (m_animatorEventData is null) return false;
        bool removed = false;
        foreach (var entry in m_animatorEventData)
        {
            if (entry is null) continue;
            var list = entry.eventList;
            // Runs backwards so RemoveAt shifts only items already checked, and the earliest copy
            // survives: A, B, A loses its last item and becomes A, B.
            for (int i = list.Count - 1; i > 0; i--)
            {
                var e = list[i];
                bool duplicate = false;
                for (int j = 0; j < i && !duplicate; j++) duplicate = list[j] is not null && list[j].IsEquals(e);
                if (!duplicate) continue;
                if (BaseLogger.isDebug)
                    BaseLogger.Log("removesameevents: key=" + entry.stateHash + " type=" + e.type + " name=" + e.name + " time=" + e.normalizedTime + " layer=" + e.layer);
                list.RemoveAt(i);
                removed = true;
            }
        }
        return removed;
    }
}
