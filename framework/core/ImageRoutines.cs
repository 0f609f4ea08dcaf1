using Engine;

namespace Quenlit;

/// <summary>
/// Resampling, zoom and Gaussian blur over float grids [row, column]. The asynchronous forms do
/// one row at a time on a worker and hand the outcome back on the engine's main-thread queue, so
/// the caller's await resumes on the main thread at the start of a frame.
/// </summary>
internal static class ImageRoutines
{
    /// <summary>
    /// The blur kernel for radius r: from the cache when <paramref name="usesCache"/> says the
    /// deviation is the cached one, else built (and stored when it is).
    /// </summary>
    public static float[,] Kernel(Dictionary<int, float[,]> cache, float dev, int r, bool usesCache)
    {
        if (r < 0) throw new ArgumentOutOfRangeException(nameof(r), r, "The blur radius must be 0 or more.");
        if (usesCache && cache.TryGetValue(r, out var cached)) return cached;
        var n = 2 * r + 1;
        var kernel = new float[n, n];
        var sum = 0f;
        for (var a = 0; a < n; a++)
            for (var b = 0; b < n; b++)
            {
                var d = (a - r) * (a - r) + (b - r) * (b - r);
                var value = MathF.Pow(2.71828f, -d / (2f * dev * dev)) * (1f / (6.2831855f * dev * dev));
                kernel[a, b] = value;
                sum += value;
            }
        for (var a = 0; a < n; a++)
            for (var b = 0; b < n; b++)
                kernel[a, b] /= sum;
        if (usesCache) cache.TryAdd(r, kernel);
        return kernel;
    }

    /// <summary>Rows the blur touches: those at least r cells from the top and bottom.</summary>
    public static IEnumerable<int> BlurRows(float[,] array, int r)
    {
        for (var i = r; i <= array.GetLength(0) - r - 1; i++) yield return i;
    }

    /// <summary>Blurs one row in place; later cells read the values already written.</summary>
    public static void BlurRow(float[,] array, float[,] kernel, int r, bool isCircle, int i)
    {
        var rows = array.GetLength(0);
        var cols = array.GetLength(1);
        var n = 2 * r + 1;
        var c = rows / 2;
        var radius = c - r;
        for (var j = r; j <= cols - r - 1; j++)
        {
            if (isCircle && (i - c) * (i - c) + (j - c) * (j - c) > radius * radius) continue;
            var sum = 0f;
            for (var a = 0; a < n; a++)
                for (var b = 0; b < n; b++)
                    sum += kernel[a, b] * array[i + a - r, j + b - r];
            array[i, j] = sum;
        }
    }

    public static void GaussianBlur(Dictionary<int, float[,]> cache, float[,] array, float dev, int r, bool isCircle, bool usesCache)
    {
        var kernel = Kernel(cache, dev, r, usesCache);
        foreach (var i in BlurRows(array, r)) BlurRow(array, kernel, r, isCircle, i);
    }

    public static async Task GaussianBlurAsync(Dictionary<int, float[,]> cache, float[,] array, float dev, int r, bool isCircle, bool usesCache)
    {
        var kernel = Kernel(cache, dev, r, usesCache);
        var main = MainQueue();
        foreach (var i in BlurRows(array, r))
            await BackOnMain(Task.Run(() => BlurRow(array, kernel, r, isCircle, i)), main);
    }

    public static Task<float[,]> ZoomBilinearInterpAsync(float[,] arrayIn, int newWidth, int newHeight)
    {
        var h = arrayIn.GetLength(0);
        var w = arrayIn.GetLength(1);
        var rowScale = newHeight / (float)h;
        var colScale = newWidth / (float)w;
        var output = new float[newHeight, newWidth];
        var main = MainQueue();
        return BackOnMain(Task.Run(async () =>
        {
            for (var i = 0; i < newHeight; i++)
            {
                var row = i;
                await Task.Run(() =>
                {
                    for (var j = 0; j < newWidth; j++)
                    {
                        var x = row / rowScale;
                        var y = j / colScale;
                        var m = (int)MathF.Floor(x);
                        var n = (int)MathF.Floor(y);
                        var u = x - m;
                        var v = y - n;
                        // The row fraction weights the next column here, unlike the resampling below.
                        output[row, j] = m < h - 1 && n < w - 1
                            ? (1 - u) * (1 - v) * arrayIn[m, n] + u * (1 - v) * arrayIn[m, n + 1]
                              + (1 - u) * v * arrayIn[m + 1, n] + u * v * arrayIn[m + 1, n + 1]
                            : arrayIn[m, n];
                    }
                }).ConfigureAwait(false);
            }
            return output;
        }), main);
    }

    public static Task<float[,]> BilinearInterp(float[,] array, int length0, int length1)
    {
        var h = array.GetLength(0);
        var w = array.GetLength(1);
        var output = new float[length0, length1];
        var rowStep = h / (float)length0;
        var colStep = w / (float)length1;
        var main = MainQueue();
        return BackOnMain(Task.Run(async () =>
        {
            for (var i = 0; i < length0; i++)
            {
                var row = i;
                await Task.Run(() =>
                {
                    for (var j = 0; j < length1; j++)
                    {
                        var p = row * rowStep;
                        var q = j * colStep;
                        var d = (int)MathF.Floor(p);
                        var e = (int)MathF.Floor(q);
                        var fp = p - d;
                        var fq = q - e;
                        // No border rule: only an output strictly smaller than the input stays in range.
                        output[row, j] = (1 - fp) * (1 - fq) * array[d, e] + (1 - fp) * fq * array[d, e + 1]
                                         + fp * (1 - fq) * array[d + 1, e] + fp * fq * array[d + 1, e + 1];
                    }
                }).ConfigureAwait(false);
            }
            return output;
        }), main);
    }

    static MainThreadQueue? MainQueue() => Runtime.HasCurrent ? Runtime.Current.MainThread : null;

    /// <summary>A task that completes like <paramref name="work"/>, but on the main-thread queue when there is one.</summary>
    static Task<T> BackOnMain<T>(Task<T> work, MainThreadQueue? main)
    {
        var done = new TaskCompletionSource<T>();
        work.ContinueWith(t =>
        {
            void Finish()
            {
                if (t.IsFaulted) done.SetException(t.Exception!.InnerExceptions);
                else if (t.IsCanceled) done.SetCanceled();
                else done.SetResult(t.Result);
            }
            if (main is null) Finish();
            else main.Post(Finish);
        }, TaskScheduler.Default);
        return done.Task;
    }

    static Task BackOnMain(Task work, MainThreadQueue? main) =>
        BackOnMain(work.ContinueWith(t => { t.GetAwaiter().GetResult(); return true; }, TaskScheduler.Default), main);
}
