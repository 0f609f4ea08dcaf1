namespace Quenlit;

public static partial class Math2d
{
    /// <summary>Blur kernels of deviation exactly 1.5, by radius.</summary>
    internal static readonly Dictionary<int, float[,]> gaussianCoreDic = [];

    /// <summary>Zooms to newHeight rows by newWidth columns with a four-cell blend; the last row and column copy the nearest cell.</summary>
    public static Task<float[,]> ZoomBilinearInterpAsync(float[,] array_In, int newWidth, int newHeight) =>
        ImageRoutines.ZoomBilinearInterpAsync(array_In, newWidth, newHeight);

    /// <summary>Resamples to length_0 rows by length_1 columns; the output must be strictly smaller than the input.</summary>
    public static Task<float[,]> BilinearInterp(float[,] array, int length_0, int length_1) =>
        ImageRoutines.BilinearInterp(array, length_0, length_1);

    public static Task GaussianBlurAsync(float[,] array, float dev, int r, bool isCircle) =>
        ImageRoutines.GaussianBlurAsync(gaussianCoreDic, array, dev, r, isCircle, dev == 1.5f);

    public static void GaussianBlur(float[,] array, float dev, int r, bool isCircle) =>
        ImageRoutines.GaussianBlur(gaussianCoreDic, array, dev, r, isCircle, dev == 1.5f);
}
