using System.Security.Cryptography;
using Tute.Protocol;
using Tute.Protocol.Identity;
using Tute.Ratings;

namespace Tute.Ratings.Tests;

public class IdentityTests
{
    sealed class TestClock : TimeProvider
    {
        public DateTimeOffset Now = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
        public override long GetTimestamp() => Now.UtcTicks;
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    }

    readonly TestClock clock = new();
    readonly ChallengeBook<int> book;
    readonly DeviceIdentity mine = DeviceIdentity.Create();
    readonly DeviceIdentity theirs = DeviceIdentity.Create();

    public IdentityTests() => book = new ChallengeBook<int>(clock);

    IdentityVerdict Answer(int peer, byte[] challenge, byte[] publicKey, byte[] signature, out string id,
        ChallengePurpose purpose = ChallengePurpose.Hello) =>
        book.Check(peer, purpose, challenge, publicKey, signature, out id);

    [Fact]
    public void A_signed_challenge_proves_the_id_that_is_the_hash_of_the_public_key()
    {
        var challenge = book.Issue(1, ChallengePurpose.Hello);

        var verdict = Answer(1, challenge, mine.PublicKey, mine.Sign(challenge, ChallengePurpose.Hello), out var id);

        Assert.Equal(IdentityVerdict.Accepted, verdict);
        Assert.Equal(mine.Id, id);
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(mine.PublicKey)), id);
        Assert.True(IdentityProof.IsId(id));
        Assert.NotEqual(mine.Id, theirs.Id);
        Assert.Equal(0, book.Count);
    }

    [Fact]
    public void Forged_replayed_late_twice_answered_and_borrowed_key_answers_are_refused()
    {
        // Each row: what the answer does wrong, and the verdict it must get.
        var cases = new List<(string Why, Func<IdentityVerdict> Answer, IdentityVerdict Expected)>();

        var c1 = book.Issue(1, ChallengePurpose.Hello);
        var forged = mine.Sign(c1, ChallengePurpose.Hello);
        forged[10] ^= 0x01;
        cases.Add(("a signature with one bit changed", () => Answer(1, c1, mine.PublicKey, forged, out _), IdentityVerdict.BadSignature));

        var c2 = book.Issue(2, ChallengePurpose.Hello);
        cases.Add(("another player's public key with my signature",
            () => Answer(2, c2, theirs.PublicKey, mine.Sign(c2, ChallengePurpose.Hello), out _), IdentityVerdict.BadSignature));

        var seen = book.Issue(3, ChallengePurpose.Hello);
        var seenAnswer = mine.Sign(seen, ChallengePurpose.Hello);
        Assert.Equal(IdentityVerdict.Accepted, Answer(3, seen, mine.PublicKey, seenAnswer, out _));
        cases.Add(("the same answer again on its own connection", () => Answer(3, seen, mine.PublicKey, seenAnswer, out _), IdentityVerdict.NoChallenge));
        book.Issue(4, ChallengePurpose.Hello);
        cases.Add(("a seen answer replayed on another connection", () => Answer(4, seen, mine.PublicKey, seenAnswer, out _), IdentityVerdict.NoChallenge));

        var c5 = book.Issue(5, ChallengePurpose.Hello);
        cases.Add(("a hello proof offered as a deletion", () => Answer(5, c5, mine.PublicKey, mine.Sign(c5, ChallengePurpose.Hello), out _, ChallengePurpose.DeleteMyData), IdentityVerdict.NoChallenge));

        var c6 = book.Issue(6, ChallengePurpose.DeleteMyData);
        cases.Add(("a hello signature for a deletion challenge",
            () => Answer(6, c6, mine.PublicKey, mine.Sign(c6, ChallengePurpose.Hello), out _, ChallengePurpose.DeleteMyData), IdentityVerdict.BadSignature));

        var c7 = book.Issue(7, ChallengePurpose.Hello);
        cases.Add(("a key that is not a key", () => Answer(7, c7, [1, 2, 3], mine.Sign(c7, ChallengePurpose.Hello), out _), IdentityVerdict.BadKey));

        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        var c8 = book.Issue(8, ChallengePurpose.Hello);
        cases.Add(("a key of another curve", () => Answer(8, c8, p384.ExportSubjectPublicKeyInfo(), new byte[64], out _), IdentityVerdict.BadKey));

        var c9 = book.Issue(9, ChallengePurpose.Hello);
        cases.Add(("a signature of the wrong length", () => Answer(9, c9, mine.PublicKey, new byte[63], out _), IdentityVerdict.BadSignature));

        cases.Add(("an answer to a challenge never issued", () => Answer(10, IdentityProof.NewChallenge(), mine.PublicKey, new byte[64], out _), IdentityVerdict.NoChallenge));

        foreach (var (why, answer, expected) in cases)
            Assert.True(answer() == expected, why);

        // Late: the lifetime has passed when the answer comes, and answering again finds nothing.
        var late = book.Issue(11, ChallengePurpose.Hello);
        var lateAnswer = mine.Sign(late, ChallengePurpose.Hello);
        clock.Now += ChallengeBook<int>.DefaultLifetime + TimeSpan.FromMilliseconds(1);
        Assert.Equal(IdentityVerdict.Late, Answer(11, late, mine.PublicKey, lateAnswer, out var lateId));
        Assert.Equal("", lateId);
        Assert.Equal(IdentityVerdict.NoChallenge, Answer(11, late, mine.PublicKey, lateAnswer, out _));
    }

    [Fact]
    public void A_new_challenge_replaces_the_old_and_a_leaving_peers_challenges_are_forgotten()
    {
        var first = book.Issue(1, ChallengePurpose.Hello);
        var second = book.Issue(1, ChallengePurpose.Hello);
        book.Issue(2, ChallengePurpose.DeleteMyData);
        Assert.NotEqual(first, second);

        Assert.Equal(IdentityVerdict.NoChallenge, Answer(1, first, mine.PublicKey, mine.Sign(first, ChallengePurpose.Hello), out _));
        book.Forget(2);
        Assert.Equal(0, book.Count);

        book.Issue(3, ChallengePurpose.Hello);
        clock.Now += TimeSpan.FromMinutes(1);
        book.Sweep();
        Assert.Equal(0, book.Count);
    }

    [Fact]
    public void The_identity_is_kept_in_the_preference_folder_readable_by_the_user_only_and_survives_export_and_import()
    {
        using var home = new TempFolder();
        using var elsewhere = new TempFolder();
        var prefs = Directory.CreateDirectory(home.File("prefs")).FullName;
        var other = Directory.CreateDirectory(elsewhere.File("prefs")).FullName;

        using var made = DeviceIdentity.LoadOrCreate(prefs);
        using var again = DeviceIdentity.LoadOrCreate(prefs);
        var file = Path.Combine(prefs, DeviceIdentity.FileName);
        Assert.Equal(made.Id, again.Id);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        var exported = home.File("mi identidad.pem");
        made.Export(exported);
        using var before = DeviceIdentity.LoadOrCreate(other);
        using var imported = DeviceIdentity.Import(exported, other);

        Assert.Equal(made.Id, imported!.Id);
        using var afterRestart = DeviceIdentity.LoadOrCreate(other);
        Assert.Equal(made.Id, afterRestart.Id);
        using var previous = DeviceIdentity.FromPem(File.ReadAllText(Path.Combine(other, "identity.previous.pem")));
        Assert.Equal(before.Id, previous!.Id);
        var challenge = book.Issue(1, ChallengePurpose.Hello);
        Assert.Equal(IdentityVerdict.Accepted, Answer(1, challenge, afterRestart.PublicKey, afterRestart.Sign(challenge, ChallengePurpose.Hello), out var id));
        Assert.Equal(made.Id, id);
    }

    [Fact]
    public void A_file_that_holds_no_key_is_not_imported_and_an_unreadable_identity_is_kept_aside_not_overwritten()
    {
        using var home = new TempFolder();
        using var current = DeviceIdentity.LoadOrCreate(home.Path);
        var junk = home.File("junk.pem");
        File.WriteAllText(junk, "-----BEGIN PRIVATE KEY-----\nnot a key\n-----END PRIVATE KEY-----\n");
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        var otherCurve = home.File("p384.pem");
        File.WriteAllText(otherCurve, p384.ExportPkcs8PrivateKeyPem());

        Assert.Null(DeviceIdentity.Import(junk, home.Path));
        Assert.Null(DeviceIdentity.Import(otherCurve, home.Path));
        Assert.Null(DeviceIdentity.Import(home.File("missing.pem"), home.Path));
        using (var still = DeviceIdentity.LoadOrCreate(home.Path))
            Assert.Equal(current.Id, still.Id);

        var file = Path.Combine(home.Path, DeviceIdentity.FileName);
        File.WriteAllText(file, "damaged");
        using var fresh = DeviceIdentity.LoadOrCreate(home.Path);
        Assert.NotEqual(current.Id, fresh.Id);
        var aside = Assert.Single(Directory.GetFiles(home.Path, "identity.unreadable-*.pem"));
        Assert.Equal("damaged", File.ReadAllText(aside));
    }
}
