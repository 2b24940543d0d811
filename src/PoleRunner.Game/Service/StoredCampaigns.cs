using System.Runtime.InteropServices;
using Text = Zendry.CampaignMerge.Text;

namespace Zendry;

/// <summary>
/// The stored records with the two lookups a merge needs (the first position of each id, how many records
/// carry each timestamp), kept from one merge to the next. A merge then costs its received records and one
/// copy of the array instead of rebuilding the lookups over every stored campaign: a sync that merges after
/// each of thousands of campaigns stays within a frame. The lookups are rebuilt when handed an array other
/// than the one the last merge gave.
/// </summary>
public sealed class StoredCampaigns
{
    private readonly List<DownloadDocumentFormat> _working = [];
    private readonly Dictionary<Text, int> _firstById = [];
    private readonly Dictionary<Text, int> _timestamps = [];
    private DownloadDocumentFormat[]? _mergedLast;

    /// <summary>
    /// <paramref name="stored"/> with <paramref name="received"/> merged in, in order: a new id is appended
    /// while fewer than <paramref name="capacity"/> records are held (otherwise counted in
    /// <paramref name="refused"/>); a known id is replaced at the position of its first record, but only when
    /// no record at that moment carries the received timestamp; otherwise nothing changes. The arrays handed
    /// in and out must not be changed afterwards.
    /// </summary>
    public DownloadDocumentFormat[] Merge(DownloadDocumentFormat[] stored, DownloadDocumentFormat[] received, int capacity, out int refused)
    {
        if (!ReferenceEquals(stored, _mergedLast))
        {
            Rebuild(stored, received.Length);
        }
        else
        {
            Reserve(_working.Count + received.Length);
        }

        refused = 0;
        foreach (var x in received)
        {
            var id = new Text(x.campaignId);
            if (!_firstById.TryGetValue(id, out var i))
            {
                if (_working.Count >= capacity)
                {
                    refused++;
                    continue;
                }

                _firstById.Add(id, _working.Count);
                _working.Add(x);
                Count(x.timestamp, +1);
            }
            else if (!_timestamps.ContainsKey(new Text(x.timestamp)))
            {
                Count(_working[i].timestamp, -1);
                _working[i] = x;
                Count(x.timestamp, +1);
            }
        }

        _mergedLast = [.. _working];
        return _mergedLast;
    }

    // Sized for what the merge may add before anything goes in, so no table grows (and rehashes) mid-merge.
    private void Rebuild(DownloadDocumentFormat[] stored, int adding)
    {
        _working.Clear();
        _firstById.Clear();
        _timestamps.Clear();
        Reserve(stored.Length + adding);
        _working.AddRange(stored);
        for (var i = 0; i < _working.Count; i++)
        {
            _firstById.TryAdd(new Text(_working[i].campaignId), i);
            Count(_working[i].timestamp, +1);
        }
    }

    private void Reserve(int records)
    {
        _working.EnsureCapacity(records);
        _firstById.EnsureCapacity(records);
        _timestamps.EnsureCapacity(records);
    }

    private void Count(string? value, int change)
    {
        var key = new Text(value);
        ref var n = ref CollectionsMarshal.GetValueRefOrAddDefault(_timestamps, key, out _);
        n += change;
        if (n <= 0)
        {
            _timestamps.Remove(key);
        }
    }
}
