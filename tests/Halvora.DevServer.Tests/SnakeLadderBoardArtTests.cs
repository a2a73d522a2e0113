/*
 * Checks the board pictures by their pixels, rendering them with the service's own RulePicture
 * code. One test lays all pictures of a board on a transparent sheet and measures how much of each
 * printed number they cover. The others compare the snakes' average colours and lengths, and the
 * width of one snake at its head and tail. Positions count from 0, so position 0 carries the
 * number 1.
 */
using System.Globalization;
using Halvora.DevServer.Assets;
using Halvora.DevServer.Games.SnakeLadder;
using SkiaSharp;

namespace Halvora.DevServer.Tests;

/// <summary>The boards the service deals, as a player sees them: every rule picture drawn over the numbered squares.</summary>
public class SnakeLadderBoardArtTests
{
    /// <summary>
    /// Cases are listed by name and looked up again in Board, so a board added to All is tested
    /// too, and names must be unique.
    /// </summary>
    public static TheoryData<string> Boards() => [.. SnakeLadderBoards.All.Select(b => b.Name)];

    private static SnakeLadderBoard Board(string name) => SnakeLadderBoards.All.Single(b => b.Name == name);

    /// <summary>
    /// The caller owns the bitmap and disposes it.
    /// </summary>
    private static SKBitmap Picture(Jump jump) =>
        SKBitmap.Decode(RulePicture.Render(jump.IsLadder ? RuleKind.Ladder : RuleKind.Snake, jump.From, jump.To));

    [Theory]
    [MemberData(nameof(Boards))]
    public void The_pictures_of_a_board_leave_its_square_numbers_readable(string name)
    {
        var board = Board(name);
        Assert.Equal(16, board.Jumps.Count);
        // The constructor throws on jumps that break the rules, so building the game is the whole
        // check.
        _ = new Games.SnakeLadder.SnakeLadderGame(board.Jumps, captures: false); // a board the rules accept

        // The sheet holds nothing but the pictures, so a pixel's alpha tells how strongly they
        // hide what lies below. Overlaps add up: two layers of alpha 128 give about 192 and count
        // as covering, while one alone does not.
        using var overlay = new SKBitmap(new SKImageInfo(RulePicture.BoardSize, RulePicture.BoardSize, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(overlay))
        {
            canvas.Clear(SKColors.Transparent);
            foreach (var jump in board.Jumps)
            {
                using var picture = Picture(jump);
                using var image = SKImage.FromBitmap(picture);
                canvas.DrawImage(image, 0, 0, SKSamplingOptions.Default);
            }
        }

        var hidden = new List<string>();
        for (int position = 0; position < 100; position++)
        {
            var box = SquareNumbers.InkBox(position);
            int covered = 0, area = 0;
            for (int y = (int)box.Top; y < box.Bottom; y++)
            for (int x = (int)box.Left; x < box.Right; x++)
            {
                area++;
                if (overlay.GetPixel(x, y).Alpha >= 160) covered++;
            }
            // In a box of 120 pixels, 18 covered ones still pass and 19 make the number hidden.
            if (covered > area * 0.15) hidden.Add($"{position + 1} ({100 * covered / area}%)");
        }
        // Up to two hidden numbers a board are tolerated.
        Assert.True(hidden.Count <= 2, $"board {name} hides the numbers {string.Join(", ", hidden)}");
    }

    [Theory]
    [MemberData(nameof(Boards))]
    public void The_snakes_of_a_board_differ_in_colour_and_length(string name)
    {
        var snakes = Board(name).Jumps.Where(j => !j.IsLadder).ToList();
        var colours = snakes.Select(snake =>
        {
            using var picture = Picture(snake);
            return AverageOpaqueColour(picture);
        }).ToList();
        // Compares each pair once. Greys 20 apart in all three channels are about 34.6 apart and
        // pass; 10 apart gives 17.3 and fails.
        for (int i = 0; i < colours.Count; i++)
        for (int k = i + 1; k < colours.Count; k++)
            Assert.True(Distance(colours[i], colours[k]) > 30,
                $"snakes {snakes[i].From}-{snakes[i].To} and {snakes[k].From}-{snakes[k].To} look alike: {colours[i]} and {colours[k]}");
        // Length is counted in whole tens of squares: 85 to 36 is 49 squares, so 4.
        Assert.True(snakes.Select(s => (s.From - s.To) / 10).Distinct().Count() >= 3, "the snakes are all of one length");
    }

    [Fact]
    public void A_snake_has_a_head_wider_than_its_tail()
    {
        using var picture = Picture(new Jump(85, 36));
        var (headColumn, headRow) = RulePicture.CellOf(85);
        var (tailColumn, tailRow) = RulePicture.CellOf(36);
        // A gap resets the run, so separate opaque parts in the row are not added together.
        int Width(int column, int row)
        {
            // the widest opaque run across the square's lane row
            int y = (int)(row * RulePicture.Cell + RulePicture.Lane.Y), widest = 0, run = 0;
            for (int x = (int)(column * RulePicture.Cell); x < (column + 1) * RulePicture.Cell; x++)
            {
                run = picture.GetPixel(x, y).Alpha >= 200 ? run + 1 : 0;
                widest = Math.Max(widest, run);
            }
            return widest;
        }
        int head = Width(headColumn, headRow), tail = Width(tailColumn, tailRow);
        // The division drops the remainder: a head of 26 px allows a tail of at most 8.
        Assert.True(head >= 24 && tail <= head / 3, $"head {head} px, tail {tail} px");
    }

    /// <summary>
    /// Samples every second pixel both ways and skips those below alpha 250, so soft edges do not
    /// tint the average. The picture needs at least one opaque sample, or the division throws.
    /// </summary>
    private static SKColor AverageOpaqueColour(SKBitmap picture)
    {
        long r = 0, g = 0, b = 0, n = 0;
        for (int y = 0; y < picture.Height; y += 2)
        for (int x = 0; x < picture.Width; x += 2)
        {
            var p = picture.GetPixel(x, y);
            if (p.Alpha < 250) continue;
            r += p.Red; g += p.Green; b += p.Blue; n++;
        }
        return new SKColor((byte)(r / n), (byte)(g / n), (byte)(b / n));
    }

    private static double Distance(SKColor a, SKColor b) =>
        Math.Sqrt(Math.Pow(a.Red - b.Red, 2) + Math.Pow(a.Green - b.Green, 2) + Math.Pow(a.Blue - b.Blue, 2));

    /// <summary>Where the table prints a square's number: 14 px DejaVu Sans Bold, 6 px from its left edge, 5 px from its top.</summary>
    private static class SquareNumbers
    {
        private static readonly SKFont Font = new(ServiceFont.Bold, 14);

        /// <summary>
        /// MeasureText gives the ink's bounds relative to the baseline. Ascent is negative in Skia,
        /// so subtracting it moves the baseline down from the top of the text.
        /// </summary>
        public static SKRect InkBox(int position)
        {
            var (column, row) = RulePicture.CellOf(position);
            var text = (position + 1).ToString(CultureInfo.InvariantCulture);
            Font.MeasureText(text, out var ink);
            float left = column * RulePicture.Cell + 6, baseline = row * RulePicture.Cell + 5 - Font.Metrics.Ascent;
            return new SKRect(left + ink.Left, baseline + ink.Top, left + ink.Right, baseline + ink.Bottom);
        }
    }
}
