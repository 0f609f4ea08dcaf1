using Quenlit;

/// <summary>Extension helpers; this part holds the image routines.</summary>
public static partial class Extend
{
    /// <summary>Blur kernels of deviation 1.5 (within 0.00001), by radius.</summary>
    internal static readonly Dictionary<int, float[,]> GaussianCoreDic = [];

    static bool IsCachedDeviation(float dev) => MathF.Abs(dev - 1.5f) < 0.00001f;

    /// <summary>Zooms to newHeight rows by newWidth columns with a four-cell blend; the last row and column copy the nearest cell.</summary>
    public static Task<float[,]> ZoomBilinearInterpAsync(float[,] arrayIn, int newWidth, int newHeight) =>
        ImageRoutines.ZoomBilinearInterpAsync(arrayIn, newWidth, newHeight);

    /// <summary>Resamples to length0 rows by length1 columns; the output must be strictly smaller than the input.</summary>
    public static Task<float[,]> BilinearInterp(float[,] array, int length0, int length1) =>
        ImageRoutines.BilinearInterp(array, length0, length1);

    public static Task GaussianBlurAsync(float[,] array, float dev, int r, bool isCircle) =>
        ImageRoutines.GaussianBlurAsync(GaussianCoreDic, array, dev, r, isCircle, IsCachedDeviation(dev));

    public static void GaussianBlur(float[,] array, float dev, int r, bool isCircle) =>
        ImageRoutines.GaussianBlur(GaussianCoreDic, array, dev, r, isCircle, IsCachedDeviation(dev));
}
