// A channel of the manager: its table, its loads on the way and how its volume reaches its sounds.
public partial class AudioManager
{
    // A play by path waiting for its clip; a stop, a release or a newer play of its key cancels it.
    private sealed class PendingPlay(string path, int owner)
    {
        public readonly string Path = path;
        public readonly int Owner = owner;
        public bool Cancelled;
    }

    // One channel's table of sounds with its loads on the way, and how the channel's volume and mute reach them.
    private sealed class Channel(Dictionary<string, AudioInfo> table, Func<float> volume, Func<bool> mute)
    {
        public readonly Dictionary<string, AudioInfo> Table = table;
        public readonly Dictionary<string, PendingPlay> Pending = new();

        public float Volume => volume();

        public bool Mute => mute();

        public void Cancel(string key)
        {
            if (Pending.Remove(key, out PendingPlay? p)) p.Cancelled = true;
        }

        public void CancelAll()
        {
            foreach (PendingPlay p in Pending.Values) p.Cancelled = true;
            Pending.Clear();
        }

        /// <summary>Gives every sound the channel's volume; entries whose source is gone leave the table.</summary>
        public void SetVolumes(float channelVolume)
        {
            foreach (string key in Table.Keys.ToArray())
            {
                if (Table.TryGetValue(key, out AudioInfo? e) && !IsNone(e.snd)) e.snd!.Volume = channelVolume * e.volume * e.weight;
                else Table.Remove(key);
            }
        }

        public void SetMutes(bool mute)
        {
            foreach (string key in Table.Keys.ToArray())
            {
                if (Table.TryGetValue(key, out AudioInfo? e) && !IsNone(e.snd)) e.snd!.Mute = mute;
                else Table.Remove(key);
            }
        }

        /// <summary>Moves every sound's weight toward the target over the time left, with the channel's volume.</summary>
        public void Duck(float d, float target, ref float current, ref float leftTime)
        {
            if (current == target) return;
            float step = leftTime <= 0f ? 1f : Math.Min(d / leftTime, 1f);
            float channelVolume = Volume;
            foreach (AudioInfo e in Table.Values)
            {
                e.weight += step * (target - e.weight);
                // a source gone with its target waits for the channel's next volume or mute change to drop it
                if (!IsNone(e.snd)) e.snd!.Volume = e.volume * e.weight * channelVolume;
            }
            leftTime = Math.Max(leftTime - d, 0f);
            current += step * (target - current);
        }
    }
}
