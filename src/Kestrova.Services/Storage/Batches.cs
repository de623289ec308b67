using System.Threading.Channels;

namespace Kestrova.Services.Storage;

/// <summary>One piece of work that waits for its batch: its client's cancellation, and the answer it waits for.</summary>
abstract record Batched<TAnswer>(CancellationToken Cancel)
{
    public readonly TaskCompletionSource<TAnswer> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
}

/// <summary>A few workers, each taking every piece waiting (up to <paramref name="most"/>) and handing them to
/// <paramref name="run"/> together: alone a piece is a batch of one, under load one round trip carries many. A piece
/// whose client has gone before its batch is taken is dropped. <paramref name="run"/> answers or fails every piece it
/// is given; a batch it throws out of fails them all.</summary>
sealed class Batches<T, TAnswer>(int workers, int most, Func<List<T>, Task> run) where T : Batched<TAnswer>
{
    readonly Channel<T> queue = Channel.CreateUnbounded<T>();
    int started;

    public Task<TAnswer> Add(T item)
    {
        if (Interlocked.Exchange(ref started, 1) == 0)
            for (int i = 0; i < workers; i++) _ = Task.Run(Work);
        queue.Writer.TryWrite(item);
        return item.done.Task.WaitAsync(item.Cancel);
    }

    async Task Work()
    {
        var batch = new List<T>(most);
        while (await queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < most && queue.Reader.TryRead(out var item))
                if (!item.Cancel.IsCancellationRequested) batch.Add(item);
            if (batch.Count == 0) continue;
            try { await run(batch); }
            catch (Exception e)
            {
                foreach (var item in batch) item.done.TrySetException(e);
            }
        }
    }
}
