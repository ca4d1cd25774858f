using Tamsel.Core;
using Tamsel.Tests.Support;
using static Tamsel.Core.TamselConstants;
using static Tamsel.Tests.Support.Registry;

namespace Tamsel.Tests.Link;

/// <summary>
/// The player numbers a registration gives, from the link's index of numbers, against the rule
/// read as a walk of every record: the smallest n from 0 to the highest number plus one that no
/// record of that control name holds. Steps: "+a:B,C" registers phone a with controls B and C;
/// "-a" marks phone a away; "back a" brings it back by a datagram; "forget a" forgets it;
/// "swap x>y" moves every record of player x to y; "set a:B=n" writes a record's number as game
/// code may.
/// </summary>
public class PlayerNumberTests : LinkTest
{
    private static string address(string phone) => "10.0.0." + (phone[0] - 'a' + 1);

    /// <summary>The rule as its words say it, a walk of every record.</summary>
    private static int byTheRule(string name)
    {
        List<BaseControllerType> records = TamselController.link.recordsNow();
        int highest = Math.Max(0, records.Select(r => r.logicalPlayerNumber).DefaultIfEmpty(0).Max());
        for (int n = 0; n <= highest + 1; n++)
            if (!records.Any(r => r.clientKey == name && r.logicalPlayerNumber == n)) return n;
        return highest + 1;
    }

    private void step(string s)
    {
        if (s.StartsWith('+'))
        {
            string[] parts = s[1..].Split(':');
            foreach (string control in parts[1].Split(','))
            {
                BaseControllerType? had = TamselController.findRecord(address(parts[0]), control);
                int? expected = had == null ? byTheRule(control)
                    : had.logicalPlayerNumber != PLAYERNUMBER_DISCONNECTED ? had.logicalPlayerNumber // in play: kept
                    : TamselUtilities.isPlayerNumberOccupied(TamselController.link, had.previousConnectionPlayerNumber, control) ? byTheRule(control) : had.previousConnectionPlayerNumber;
                TamselController.registerControl(CONTROLLERTYPE_BUTTON, control, address(parts[0]));
                Assert.Equal(expected, TamselController.findRecord(address(parts[0]), control)!.logicalPlayerNumber);
            }
        }
        else if (s.StartsWith('-'))
            TamselController.link.markPhoneDisconnected(address(s[1..]));
        else if (s.StartsWith("back "))
        {
            BaseControllerType first = TamselController.findPhone(address(s[5..]))!.records[0];
            bool ownFree = !TamselUtilities.isPlayerNumberOccupied(TamselController.link, first.previousConnectionPlayerNumber, first.clientKey);
            int expected = ownFree ? first.previousConnectionPlayerNumber : byTheRule(first.clientKey);
            first.mapNetworkDataToStructure(1, "1");
            Assert.Equal(expected, first.logicalPlayerNumber);
        }
        else if (s.StartsWith("forget "))
            TamselController.link.dropPhone(address(s[7..]));
        else if (s.StartsWith("swap "))
        {
            string[] n = s[5..].Split('>');
            TamselUtilities.swapPlayerNumber(TamselController.link, int.Parse(n[0]), int.Parse(n[1]));
        }
        else if (s.StartsWith("set "))
        {
            string[] parts = s[4..].Split(':', '=');
            TamselController.findRecord(address(parts[0]), parts[1])!.logicalPlayerNumber = int.Parse(parts[2]);
        }
    }

    [Theory]
    [InlineData("+a:B,C|+b:B,C|+c:B", "B=a0,b1,c2 C=a0,b1")]
    [InlineData("+a:B|+b:B|+c:B|-b|+d:B|back b", "B=a0,b3,c2,d1")]           // the slot of the one away is taken: it gets a fresh one
    [InlineData("+a:B|+b:B|-a|back a", "B=a0,b1")]                           // its own slot was free: it gets it back
    [InlineData("+a:B|+b:B|+c:B|forget b|+d:B", "B=a0,c2,d1")]               // a forgotten phone frees its number
    [InlineData("+a:B|+b:C|+c:B,C", "B=a0,c1 C=b0,c1")]                      // numbers per name
    [InlineData("+a:Button1|+b:Button10|+c:Button1", "Button1=a0,c1 Button10=b0")] // names are whole
    [InlineData("+a:B|+b:B|swap 1>0|+c:B", "B=a0,b0,c1")]                     // a swap makes two share 0; the next is 1
    [InlineData("+a:B|+b:B|+c:B|set b:B=7|+d:B|+e:B", "B=a0,b7,c2,d1,e3")]    // a number written by game code frees the old one
    [InlineData("+a:B|-a|+b:B|+c:B", "B=a-99,b0,c1")]                        // an away record holds -99, not its old slot
    public void a_registration_gives_the_number_the_rule_gives(string steps, string expected)
    {
        startServer();
        foreach (string s in steps.Split('|')) step(s);
        foreach (string group in expected.Split(' '))
        {
            string[] nameAndNumbers = group.Split('=');
            foreach (string held in nameAndNumbers[1].Split(','))
                Assert.Equal(int.Parse(held[1..]), TamselController.findRecord(address(held[..1]), nameAndNumbers[0])!.logicalPlayerNumber);
        }
    }

    [Fact]
    public void a_crowd_with_comings_and_goings_gets_the_numbers_of_the_rule()
    {
        startServer();
        var random = new Random(7);
        var phones = new List<string>();
        for (int i = 0; i < 600; i++)
        {
            int what = random.Next(10);
            if (what < 6 || phones.Count == 0)
            {
                string a = $"10.1.{i / 250}.{i % 250}";
                int expectedA = byTheRule("A"), expectedB = byTheRule("B");
                TamselController.registerControl(CONTROLLERTYPE_BUTTON, "A", a);
                TamselController.registerControl(CONTROLLERTYPE_BUTTON, "B", a);
                Assert.Equal((expectedA, expectedB), (record(TamselLink.recordKey(a, "A")).logicalPlayerNumber, record(TamselLink.recordKey(a, "B")).logicalPlayerNumber));
                phones.Add(a);
                continue;
            }
            string p = phones[random.Next(phones.Count)];
            BaseControllerType first = TamselController.findPhone(p)!.records[0];
            switch (what)
            {
                case 6 or 7:
                    TamselController.link.markPhoneDisconnected(p);
                    break;
                case 8 when first.logicalPlayerNumber == PLAYERNUMBER_DISCONNECTED:
                    bool ownFree = !TamselUtilities.isPlayerNumberOccupied(TamselController.link, first.previousConnectionPlayerNumber, "A");
                    int expected = ownFree ? first.previousConnectionPlayerNumber : byTheRule("A");
                    first.mapNetworkDataToStructure(1, "1");
                    Assert.Equal(expected, first.logicalPlayerNumber);
                    break;
                default:
                    TamselController.link.dropPhone(p);
                    phones.Remove(p);
                    break;
            }
        }
    }
}
