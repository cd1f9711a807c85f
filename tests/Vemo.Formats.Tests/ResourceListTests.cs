/*
 * Pins the text format of resource lists and the signature over their bytes. Format and Parse are
 * tested against each other and against a literal, so writer and reader cannot drift together
 * unnoticed. Malformed supplies bad lists that Parse must refuse outright, and the last test signs
 * with throwaway P-256 keys.
 */
using System.Security.Cryptography;
using System.Text;

namespace Vemo.Formats.Tests;

public class ResourceListTests
{
    [Fact]
    public void WhatTheToolWritesTheHostReadsBackWithLineNumbersPastEmptyLinesAndAByteOrderMark()
    {
        // The second size does not fit in 32 bits, so narrowing it to int anywhere on the way
        // would fail the test.
        var written = ResourceList.Format([new ResourceEntry("lua/main.lua", "0123456789abcdef0123456789abcdef", 8), new ResourceEntry("ui_common", "fedcba9876543210fedcba9876543210", 1234567890123)]);
        Assert.Equal("/lua/main.lua|0123456789abcdef0123456789abcdef|8\r\n/ui_common|fedcba9876543210fedcba9876543210|1234567890123\r\n", written);

        var bytes = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("\r\n" + written + "\n")).ToArray();
        var read = ResourceList.Parse(bytes, "files.txt");

        Assert.Equal(["lua/main.lua", "ui_common"], read.Select(e => e.Path));
        Assert.Equal([2, 3], read.Select(e => e.Line));
        Assert.Equal(1234567890123, read[1].Size);
    }

    public static TheoryData<string, string> Malformed => new()
    {
        { "/a.lua|d41d8cd98f00b204e9800998ecf8427e\r\n", "line 1 is not '/path|md5|size'" },
        { "/a.lua|d41d8cd98f00b204e9800998ecf8427e|0|extra\r\n", "line 1 is not '/path|md5|size'" },
        { "|d41d8cd98f00b204e9800998ecf8427e|0\r\n", "line 1 is not '/path|md5|size'" },
        { "\r\n/a.lua|d41d8cd98f00b204e9800998ecf8427e| 7\r\n", "line 2 has no valid size: ' 7'" },
        { "/a.lua|d41d8cd98f00b204e9800998ecf8427e|-1\r\n", "line 1 has no valid size" },
        { "/a.lua|d41d8cd98f00b204e9800998ecf8427e|0x10\r\n", "line 1 has no valid size" },
        { "/../a.lua|d41d8cd98f00b204e9800998ecf8427e|0\r\n", "line 1 names an unsafe path '../a.lua': it holds a '..' piece" },
        { "//etc/passwd|d41d8cd98f00b204e9800998ecf8427e|0\r\n", "it is an absolute path" },
        { "/lua\\x.lua|d41d8cd98f00b204e9800998ecf8427e|0\r\n", "it holds a backslash" },
        { "/C:/x|d41d8cd98f00b204e9800998ecf8427e|0\r\n", "it holds a drive letter or a colon" },
        { "/lua//x.lua|d41d8cd98f00b204e9800998ecf8427e|0\r\n", "it holds an empty folder name" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void AMalformedOrUnsafeLineRefusesTheWholeListNamingTheSourceAndTheLine(string text, string problem)
    {
        var e = Assert.Throws<InvalidDataException>(() => ResourceList.Parse(text, "server/files.txt"));
        Assert.StartsWith("server/files.txt line ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void ASignatureHoldsForTheExactBytesUnderItsKeyOnly()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var publicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        var list = Encoding.UTF8.GetBytes("/a.lua|d41d8cd98f00b204e9800998ecf8427e|0\r\n");
        var signature = ResourceListSignature.Sign(list, key);

        Assert.True(ResourceListSignature.Verify(list, signature, publicKey, out _));
        // One added space must break the signature, even though the entries' own text is
        // unchanged.
        Assert.False(ResourceListSignature.Verify([.. list, (byte)' '], signature, publicKey, out var changed));
        Assert.Contains("does not match", changed);
        // A well-formed signature over the same bytes, wrong only in its key.
        Assert.False(ResourceListSignature.Verify(list, ResourceListSignature.Sign(list, other), publicKey, out _));
        Assert.False(ResourceListSignature.Verify(list, signature, "", out var noKey));
        Assert.Equal("no update-signing public key is configured", noKey);
        // A P-256 signature in fixed-size form is two 32-byte numbers, hence 64.
        Assert.False(ResourceListSignature.Verify(list, signature[..40], publicKey, out var truncated));
        Assert.Contains("expected 64", truncated);
    }
}
