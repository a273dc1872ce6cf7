namespace Vm.Desktop.Rendering;

/// <summary>Breaks a line of text at spaces so that each piece fits a width, for labels narrower than their text.</summary>
internal static class TextWrap
{
    /// <summary>
    /// Greedy: each piece takes as many words as fit within <paramref name="maxWidth"/> pixels (measured by
    /// <paramref name="measure"/>); a single word wider than that stands alone on its line. Pieces go to
    /// <paramref name="into"/> with their widths to <paramref name="widths"/>.
    /// </summary>
    public static void Greedy(string line, float maxWidth, Func<string, float> measure, List<string> into, List<float> widths)
    {
        string[] words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0)
        {
            into.Add(line);
            widths.Add(measure(line));
            return;
        }
        string current = words[0];
        float currentWidth = measure(current);
        for (int k = 1; k < words.Length; k++)
        {
            string candidate = current + " " + words[k];
            float candidateWidth = measure(candidate);
            if (candidateWidth <= maxWidth)
            {
                current = candidate;
                currentWidth = candidateWidth;
                continue;
            }
            into.Add(current);
            widths.Add(currentWidth);
            current = words[k];
            currentWidth = measure(current);
        }
        into.Add(current);
        widths.Add(currentWidth);
    }
}
