/*
 * Checks the Gaussian blur, its kernels and the bilinear resizing behind two entry classes, Extend
 * and Math2d, with Holder choosing between them. The blur writes into the array it is given, so
 * tests clone the input first when they need to compare. The asynchronous forms deliver through
 * the main thread, so Drive steps frames on the test thread until the task is done, and Finish
 * adds the result to that. The kernel caches are static and outlive a test, which the caching test
 * has to allow for.
 */
namespace Quenlit.Tests.Core;

public sealed class ImageRoutineTests : IDisposable
{
    readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Steps frames until the task is done, so results posted to the main thread arrive.</summary>
    void Drive(Task task)
    {
        // Blocking on the task here could hang, because this is the thread that steps the frames
        // it waits for. The sleep gives background work time, and the limit turns a hang into a
        // failed assertion.
        for (var i = 0; i < 5000 && !task.IsCompleted; i++)
        {
            _f.Step();
            if (!task.IsCompleted) Thread.Sleep(1);
        }
        Assert.True(task.IsCompleted, "the image task did not finish");
    }

    /// <summary>Drives the frames until done, then gives the result (the task is complete, so nothing blocks).</summary>
    T Finish<T>(Task<T> task)
    {
        Drive(task);
        // A failed task rethrows its AggregateException, with the real error as the inner one.
        return task.IsCompletedSuccessfully ? task.Result : throw task.Exception!;
    }

    static float[,] Grid(int rows, int cols, Func<int, int, float> value)
    {
        var g = new float[rows, cols];
        for (var i = 0; i < rows; i++)
            for (var j = 0; j < cols; j++)
                g[i, j] = value(i, j);
        return g;
    }

    /// <summary>
    /// Repeatable and uneven: a step along a row adds 2 modulo 11 and a step down adds 7, so
    /// neighbours always differ and blurring shows.
    /// </summary>
    static float[,] Noise(int rows, int cols) => Grid(rows, cols, (i, j) => (i * 7 + j * 13) % 11);

    public enum Holder { Extend, Math2d }

    static void Blur(Holder h, float[,] a, float dev, int r, bool circle)
    {
        if (h == Holder.Extend) Extend.GaussianBlur(a, dev, r, circle);
        else Math2d.GaussianBlur(a, dev, r, circle);
    }

    static Task BlurAsync(Holder h, float[,] a, float dev, int r, bool circle) =>
        h == Holder.Extend ? Extend.GaussianBlurAsync(a, dev, r, circle) : Math2d.GaussianBlurAsync(a, dev, r, circle);

    [Theory]
    [InlineData(Holder.Extend, false)]
    [InlineData(Holder.Extend, true)]
    [InlineData(Holder.Math2d, true)]
    public void RadiusZeroLeavesTheArrayUnchanged(Holder h, bool circle)
    {
        var a = Noise(6, 6);
        var before = (float[,])a.Clone();
        Blur(h, a, 1.5f, 0, circle);
        Assert.Equal(before, a);
    }

    [Theory]
    [InlineData(Holder.Extend)]
    [InlineData(Holder.Math2d)]
    public void KernelWiderThanTheRowsChangesNothingAndTheAsyncFormIsDoneAtOnce(Holder h)
    {
        // Radius 2 needs 5 rows and there are 4; the 9 columns alone would be enough.
        var a = Noise(4, 9);
        var before = (float[,])a.Clone();
        var task = BlurAsync(h, a, 1.5f, 2);
        // Asserted before any frame is stepped, so the task must have been complete when it was
        // returned.
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(before, a);
    }

    static Task BlurAsync(Holder h, float[,] a, float dev, int r) => BlurAsync(h, a, dev, r, false);

    [Theory]
    [InlineData(Holder.Extend, 1.5f)]
    [InlineData(Holder.Math2d, 0.7f)]
    public void BlurOfAConstantStaysConstant(Holder h, float dev)
    {
        // The weights sum to 1, so a weighted mean of equal cells gives the same value back,
        // within rounding.
        var a = Grid(7, 7, (_, _) => 3f);
        Blur(h, a, dev, 2, false);
        foreach (var v in a) Assert.Equal(3f, v, 4);
    }

    [Fact]
    public void BlurWritesInPlaceSoLaterCellsSeeBlurredOnes()
    {
        // With radius 1 only the cells (1, 1) and (1, 2) have all their neighbours, so they alone
        // are written.
        var a = new float[3, 4];
        a[1, 0] = 9;
        Extend.GaussianBlur(a, 1.5f, 1, false);
        var k = ImageRoutines.Kernel([], 1.5f, 1, false);
        var first = k[1, 0] * 9;
        Assert.Equal(first, a[1, 1], 5);
        // The 9 is two columns away, out of reach. The value arrives through the left neighbour,
        // already blurred; working from a copy would give 0 here.
        Assert.Equal(k[1, 0] * first, a[1, 2], 5);
        Assert.Equal(9f, a[1, 0]);
    }

    [Fact]
    public void CircleLimitsTheBlurToTheDisc()
    {
        var a = Noise(9, 9);
        var before = (float[,])a.Clone();
        Extend.GaussianBlur(a, 1.5f, 1, true);
        for (var i = 0; i < 9; i++)
            for (var j = 0; j < 9; j++)
            {
                // The disc has its centre at (4, 4) and radius 3, one less than the half width of
                // 4, which leaves room for the kernel at the border.
                var inDisc = (i - 4) * (i - 4) + (j - 4) * (j - 4) <= 9 && i is >= 1 and <= 7 && j is >= 1 and <= 7;
                if (!inDisc) Assert.Equal(before[i, j], a[i, j]);
            }
        // The first disc cell in walk order sees only untouched neighbours.
        var k = ImageRoutines.Kernel([], 1.5f, 1, false);
        // Cell (1, 4) is the topmost of the disc, since (1 - 4)² = 9. Its neighbours are rows 0 to
        // 2 and columns 3 to 5, hence the offset of 3.
        var expected = 0f;
        for (var da = 0; da < 3; da++)
            for (var db = 0; db < 3; db++)
                expected += k[da, db] * before[da, 3 + db];
        Assert.NotEqual(before[1, 4], a[1, 4]);
        Assert.Equal(expected, a[1, 4], 5);
        Assert.NotEqual(before[4, 4], a[4, 4]);
    }

    [Fact]
    public void CachedKernelsAreKeptOnlyForTheUsualDeviation()
    {
        // Other tests may have filled these static caches, so the entries for radius 3 are removed
        // first.
        Extend.GaussianCoreDic.Remove(3);
        Math2d.gaussianCoreDic.Remove(3);
        // The array is far too small for a kernel of 7 by 7, yet the kernel is still built and
        // cached.
        Extend.GaussianBlur(new float[2, 2], 1.5f, 3, false);
        var cached = Extend.GaussianCoreDic[3];
        Extend.GaussianBlur(new float[2, 2], 1.5f, 3, false);
        Assert.Same(cached, Extend.GaussianCoreDic[3]);
        Assert.False(Math2d.gaussianCoreDic.ContainsKey(3));

        // With the last argument true, a deviation very near 1.5 still finds the cached kernel.
        // The Math2d blur below wants 1.5 exactly and stores nothing.
        Assert.Same(cached, ImageRoutines.Kernel(Extend.GaussianCoreDic, 1.500001f, 3, true));
        Math2d.GaussianBlur(new float[2, 2], 1.500001f, 3, false);
        Assert.False(Math2d.gaussianCoreDic.ContainsKey(3));
        Extend.GaussianBlur(new float[2, 2], 2f, 4, false);
        Assert.False(Extend.GaussianCoreDic.ContainsKey(4));
    }

    [Fact]
    public void KernelSumsToOneAndFollowsTheFormula()
    {
        var k = ImageRoutines.Kernel([], 1.5f, 2, false);
        var sum = 0f;
        foreach (var v in k) sum += v;
        Assert.Equal(1f, sum, 5);
        // Dividing two cells cancels the normalising. One step from the centre the ratio is
        // e^(-1/4.5), about 0.80, with the constant cut to 2.71828 to match.
        var ratio = MathF.Pow(2.71828f, -1f / (2f * 1.5f * 1.5f));
        Assert.Equal(ratio, k[2, 3] / k[2, 2], 5);
        Assert.Equal(k[0, 1], k[1, 0]);
    }

    [Theory]
    [InlineData(Holder.Extend)]
    [InlineData(Holder.Math2d)]
    public void AsyncBlurMatchesTheSynchronousOneAndResumesOnTheMainThread(Holder h)
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var a = Noise(8, 8);
        var b = (float[,])a.Clone();
        // The reference is computed on the clone first, because the asynchronous run overwrites
        // the other array.
        Blur(h, b, 1.5f, 1, true);
        var resumedOn = -1;
        var task = Run();
        Drive(task);
        Assert.Equal(mainThread, resumedOn);
        Assert.Equal(b, a);

        async Task Run()
        {
            await BlurAsync(h, a, 1.5f, 1, true);
            resumedOn = Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public void ZoomTwoByTwoToFourByFour()
    {
        var input = new float[,] { { 1, 2 }, { 3, 4 } };
        var o = Finish(Extend.ZoomBilinearInterpAsync(input, 4, 4));
        Assert.Equal(1f, o[0, 0]);
        // The mean of all four inputs: (1 + 2 + 3 + 4) / 4.
        Assert.Equal(2.5f, o[1, 1]);
        Assert.Equal(1.5f, o[1, 0]);
        Assert.Equal(2f, o[0, 1]);
        Assert.Equal(input[1, 0], o[2, 0]);
        Assert.Equal(input[1, 1], o[3, 3]);
        Assert.Equal(input[0, 1], o[0, 2]);
        Assert.Equal(input[0, 1], o[1, 3]);
        Assert.Equal(new float[,] { { 1, 2 }, { 3, 4 } }, input);
    }

    [Fact]
    public void ZoomToTheSameSizeCopiesAndToOtherShapesHasTheAskedSize()
    {
        var input = Noise(3, 5);
        // The zoom takes the width before the height, so 5, 3 matches 3 rows by 5 columns. The
        // resampling below takes rows first.
        var same = Finish(Math2d.ZoomBilinearInterpAsync(input, 5, 3));
        Assert.Equal(input, same);
        Assert.NotSame(input, same);

        var wide = Finish(Math2d.ZoomBilinearInterpAsync(input, 7, 2));
        Assert.Equal((2, 7), (wide.GetLength(0), wide.GetLength(1)));
    }

    [Fact]
    public void ResampleFourByFourToTwoByTwoPicksEveryOtherCell()
    {
        var input = Grid(4, 4, (i, j) => i * 10 + j);
        // Tens show the row and ones the column, so the result reads as rows 0 and 2 at columns 0
        // and 2.
        Assert.Equal(new float[,] { { 0, 2 }, { 20, 22 } }, Finish(Math2d.BilinearInterp(input, 2, 2)));
    }

    [Theory]
    [InlineData(4, 4)]
    [InlineData(2, 5)]
    [InlineData(8, 8)]
    public void ResampleToASizeNotStrictlySmallerFailsAtTheAwait(int rows, int cols)
    {
        // The call itself does not throw; the error sits in the task until it is awaited. In the
        // case 2, 5 the columns alone are too many.
        var task = Extend.BilinearInterp(Grid(4, 4, (i, j) => i + j), rows, cols);
        Drive(task);
        Assert.True(task.IsFaulted);
        Assert.IsType<IndexOutOfRangeException>(task.Exception!.InnerException);
    }
}
