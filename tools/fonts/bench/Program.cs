/*
 * Measures how long laying out and rasterizing short texts in several scripts takes, and prints
 * one row per text with the fonts its runs used. Each text is first laid out untimed, then come
 * the timed layouts, then a tenth as many renders of that first layout.
 */
using System.Diagnostics;
using Engine;

// Times text layout and rasterizing with and without font fallback. Not a test: it prints figures.
//   dotnet run -c Release --project tools/fonts/bench -- [rounds]
int rounds = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 2000;
var lines = new (string name, string text, string? language)[]
{
    ("latin", "Start the journey together: settings, quit", null),
    ("vietnamese", "Bắt đầu hành trình cùng nhau: cài đặt, thoát", "vi"),
    ("chinese", "开始，设置，退出。欢迎回家", "zh-CN"),
    ("japanese", "スタート、設定、終了。おかえりなさい", "ja"),
    ("sinhala", "ආරම්භ කරන්න, සැකසුම් සහ පිටවීම", "si"),
    ("mixed", "Start Старт 开始 スタート ආරම්භ Bắt đầu", null),
};
var white = new Color32(255, 255, 255, 255);
foreach (var (name, text, language) in lines)
{
    var s = new TextSettings(font: Font.Default, fontSize: 32, width: 400, height: 400, language: language);
    var warm = TextLayout.Layout(text, s); // loads the fallback fonts
    // Further untimed rounds, so that first-call costs stay out of the averages.
    for (int i = 0; i < 200; i++) TextLayout.Layout(text, s);
    var sw = Stopwatch.StartNew();
    // Counts this thread's allocations only.
    long before = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < rounds; i++) TextLayout.Layout(text, s);
    double layoutUs = sw.Elapsed.TotalMicroseconds / rounds;
    long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / rounds;
    // With 2000 rounds this gives 200; below 10 the division yields 0, and Max keeps one round to
    // divide by.
    int rasterRounds = Math.Max(1, rounds / 10);
    sw.Restart();
    for (int i = 0; i < rasterRounds; i++) TextRaster.Render(warm, 2f, white);
    double rasterUs = sw.Elapsed.TotalMicroseconds / rasterRounds;
    int pieces = warm.lines.Sum(l => l.runs.Count);
    var fonts = string.Join(", ", warm.lines.SelectMany(l => l.runs).Select(r => r.font.name).Distinct());
    Console.WriteLine($"{name,-11} layout {layoutUs,8:F1} us ({bytes,6} B)  raster x2 {rasterUs,8:F1} us  {warm.lines.Count} line(s), {pieces} piece(s): {fonts}");
}
