/*
 * Requires exactly one argument without a leading dash, otherwise returns 2 before touching the
 * disk; then creates the folder if needed and overwrites icons of the same name.
 */
using Halvora.AppIcon;

// Halvora.AppIcon DIR: writes DIR/halvora-<size>.png for every icon size.
if (args.Length != 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: Halvora.AppIcon DIR   (writes DIR/halvora-<size>.png at " + string.Join(", ", AppIcon.Sizes) + " pixels)");
    return 2;
}
Directory.CreateDirectory(args[0]);
foreach (var size in AppIcon.Sizes)
{
    var path = Path.Combine(args[0], $"halvora-{size}.png");
    File.WriteAllBytes(path, AppIcon.Png(size));
    Console.WriteLine(path);
}
return 0;
