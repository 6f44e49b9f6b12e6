using Hexapaw.Desktop;
using Hexapaw.StoreProbe;

// Writes to a saved-progress store and reports each finished write on its output, then waits to be
// killed. The tests kill it right after a report and check that the reported writes survived.
//   Hexapaw.StoreProbe FILE set-int KEY N | set-float KEY X | set-string KEY TEXT | delete KEY | delete-all | ints COUNT
//                           | bank COUNT ...
// "bank" plays the real banking of COUNT free games of BankingProbe.Stars(g) stars, switching between the
// two decks of BankingProbe.Decks before each, and reports "banked g" after each one.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Hexapaw.StoreProbe FILE COMMAND...");
    return 2;
}
var store = SqliteStore.Open(args[0], Console.Error);
var inv = System.Globalization.CultureInfo.InvariantCulture;
int step = 0;
void Report() => Console.Out.WriteLine("ok " + step++);
for (int i = 1; i < args.Length; i++)
{
    switch (args[i])
    {
        case "set-int": store.SetInt(args[++i], int.Parse(args[++i], inv)); Report(); break;
        case "set-float": store.SetFloat(args[++i], float.Parse(args[++i], inv)); Report(); break;
        case "set-string": store.SetString(args[++i], args[++i]); Report(); break;
        case "delete": store.DeleteKey(args[++i]); Report(); break;
        case "delete-all": store.DeleteAll(); Report(); break;
        case "ints":
            int count = int.Parse(args[++i], inv);
            for (int n = 0; n < count; n++)
            {
                store.SetInt("n" + n, n);
                Console.Out.WriteLine("wrote " + n);
            }
            break;
        case "bank":
            int games = int.Parse(args[++i], inv);
            BankingProbe.Run(store, games, g => Console.Out.WriteLine("banked " + g));
            break;
        default:
            Console.Error.WriteLine("unknown command " + args[i]);
            return 2;
    }
}
Console.Out.WriteLine("done");
Thread.Sleep(Timeout.Infinite);
return 0;
