/*
 * Reads the window size and frame limit from the command line, then runs BareGame until it exits.
 */
using System.Globalization;
using Updrift.BareWindow;

// A bare MonoGame window: 50 sprites and two strings a frame, nothing else. Usage: [--size WxH] [--frames N]
int width = 540, height = 960;
long? frames = null;
for (int i = 0; i < args.Length; i++)
{
    string? v = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        // Needs exactly two digit-only parts around one 'x', as in 540x960. If any test fails, the
        // default case reports the option and returns 2.
        case "--size" when v != null && v.Split('x') is [var w, var h]
                           && int.TryParse(w, NumberStyles.None, CultureInfo.InvariantCulture, out width)
                           && int.TryParse(h, NumberStyles.None, CultureInfo.InvariantCulture, out height):
            i++;
            break;
        case "--frames" when long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n > 0:
            frames = n;
            i++;
            break;
        default:
            Console.Error.WriteLine($"Updrift.BareWindow: bad option '{args[i]}'; usage: [--size WxH] [--frames N]");
            return 2;
    }
}
using var game = new BareGame(width, height, frames);
game.Run();
return 0;
