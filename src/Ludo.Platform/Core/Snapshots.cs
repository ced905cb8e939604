namespace Ludo.Platform;

/// <summary>
/// Reusable copies of a list for walking it while callbacks add to it or remove from it. A frame walks
/// its behaviours, routines and tweens several times; copying them into fresh arrays each time was most
/// of what a frame allocated. Copies nest (a callback may start another walk), so each walk takes its own
/// buffer and gives it back cleared, so that destroyed objects are not kept alive by a spare buffer.
/// </summary>
internal sealed class Snapshots<T> where T : class
{
    readonly Stack<T[]> free = new();

    public Snapshot<T> Take(List<T> source)
    {
        var buffer = free.Count > 0 ? free.Pop() : null;
        if (buffer == null || buffer.Length < source.Count)
            buffer = new T[Math.Max(16, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)source.Count))];
        source.CopyTo(buffer);
        return new Snapshot<T>(this, buffer, source.Count);
    }

    internal void Return(T[] buffer, int count)
    {
        Array.Clear(buffer, 0, count);
        free.Push(buffer);
    }
}

/// <summary>One taken copy; dispose it to hand the buffer back.</summary>
internal readonly struct Snapshot<T>(Snapshots<T> owner, T[] buffer, int count) : IDisposable where T : class
{
    public int Count => count;
    public ReadOnlySpan<T> Items => new(buffer, 0, count);
    public ReadOnlySpan<T>.Enumerator GetEnumerator() => Items.GetEnumerator();
    public void Dispose() => owner.Return(buffer, count);
}
