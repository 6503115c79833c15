/*
 * vcm: the shell's cipher for packaged resources and script files.
 *
 * Enciphering is XChaCha20-Poly1305 (an authenticated cipher) under a key derived from the shell's
 * 73-byte key, with a fresh random 24-byte nonce per call:
 *
 *     output = nonce (24) || ciphertext (same length as the input) || tag (16)
 *
 * Deciphering checks the tag before anything is returned, so a tampered file or a wrong key gives
 * no buffer at all rather than garbage.
 *
 * Entry points (C calling convention):
 *     unsigned char *Encrypt_v(const unsigned char *in, int *size, const unsigned char *key, int keyLen);
 *     unsigned char *Decrypt_v(const unsigned char *in, int *size, const unsigned char *key, int keyLen);
 *     void Free_v(unsigned char *buffer, int inLen, int outLen);
 * On entry *size is the input length; on success it is set to the output length. On failure the result
 * is NULL and *size is 0.
 */
#define _GNU_SOURCE
#include <errno.h>
#include <stdint.h>
#include <stdlib.h>
#include <string.h>
#include <sys/random.h>

#define VCM_EXPORT __attribute__((visibility("default")))

enum
{
    KEY_LEN = 73,
    NONCE_LEN = 24,
    TAG_LEN = 16,
    OVERHEAD = NONCE_LEN + TAG_LEN,
};

static uint32_t load32(const uint8_t *p)
{
    return (uint32_t)p[0] | ((uint32_t)p[1] << 8) | ((uint32_t)p[2] << 16) | ((uint32_t)p[3] << 24);
}

static void store32(uint8_t *p, uint32_t v)
{
    p[0] = (uint8_t)v;
    p[1] = (uint8_t)(v >> 8);
    p[2] = (uint8_t)(v >> 16);
    p[3] = (uint8_t)(v >> 24);
}

static void store64(uint8_t *p, uint64_t v)
{
    store32(p, (uint32_t)v);
    store32(p + 4, (uint32_t)(v >> 32));
}

/* Wiping that the compiler may not drop. */
static void wipe(void *p, size_t n)
{
    volatile uint8_t *v = (volatile uint8_t *)p;
    while (n--) *v++ = 0;
}

/* ---- ChaCha20 ------------------------------------------------------------------------------ */

#define ROTL(v, n) (((v) << (n)) | ((v) >> (32 - (n))))
#define QR(a, b, c, d)                                                                           \
    do {                                                                                         \
        a += b; d ^= a; d = ROTL(d, 16);                                                         \
        c += d; b ^= c; b = ROTL(b, 12);                                                         \
        a += b; d ^= a; d = ROTL(d, 8);                                                          \
        c += d; b ^= c; b = ROTL(b, 7);                                                          \
    } while (0)

static void chacha_init(uint32_t s[16], const uint8_t key[32])
{
    s[0] = 0x61707865;
    s[1] = 0x3320646e;
    s[2] = 0x79622d32;
    s[3] = 0x6b206574;
    for (int i = 0; i < 8; i++) s[4 + i] = load32(key + 4 * i);
}

static void chacha_rounds(uint32_t x[16])
{
    for (int i = 0; i < 10; i++) {
        QR(x[0], x[4], x[8], x[12]);
        QR(x[1], x[5], x[9], x[13]);
        QR(x[2], x[6], x[10], x[14]);
        QR(x[3], x[7], x[11], x[15]);
        QR(x[0], x[5], x[10], x[15]);
        QR(x[1], x[6], x[11], x[12]);
        QR(x[2], x[7], x[8], x[13]);
        QR(x[3], x[4], x[9], x[14]);
    }
}

/* One 64-byte keystream block for a 12-byte nonce and a block counter. */
static void chacha_block(uint8_t out[64], const uint8_t key[32], uint32_t counter, const uint8_t nonce[12])
{
    uint32_t s[16], x[16];
    chacha_init(s, key);
    s[12] = counter;
    s[13] = load32(nonce);
    s[14] = load32(nonce + 4);
    s[15] = load32(nonce + 8);
    memcpy(x, s, sizeof x);
    chacha_rounds(x);
    for (int i = 0; i < 16; i++) store32(out + 4 * i, x[i] + s[i]);
    wipe(s, sizeof s);
    wipe(x, sizeof x);
}

/* HChaCha20: a 32-byte key from a key and 16 bytes of input. */
static void hchacha(uint8_t out[32], const uint8_t key[32], const uint8_t in[16])
{
    uint32_t x[16];
    chacha_init(x, key);
    for (int i = 0; i < 4; i++) x[12 + i] = load32(in + 4 * i);
    chacha_rounds(x);
    for (int i = 0; i < 4; i++) {
        store32(out + 4 * i, x[i]);
        store32(out + 16 + 4 * i, x[12 + i]);
    }
    wipe(x, sizeof x);
}

static void chacha_xor(uint8_t *out, const uint8_t *in, size_t len, const uint8_t key[32], uint32_t counter,
                       const uint8_t nonce[12])
{
    uint8_t block[64];
    while (len > 0) {
        chacha_block(block, key, counter++, nonce);
        size_t n = len < 64 ? len : 64;
        for (size_t i = 0; i < n; i++) out[i] = in[i] ^ block[i];
        out += n;
        in += n;
        len -= n;
    }
    wipe(block, sizeof block);
}

/* ---- Poly1305 (26-bit limbs) --------------------------------------------------------------- */

typedef struct
{
    uint32_t r[5], s[4], h[5];
    uint8_t pad[16];
} poly1305;

static void poly_init(poly1305 *p, const uint8_t key[32])
{
    /* r is clamped by the masks */
    p->r[0] = load32(key + 0) & 0x3ffffff;
    p->r[1] = (load32(key + 3) >> 2) & 0x3ffff03;
    p->r[2] = (load32(key + 6) >> 4) & 0x3ffc0ff;
    p->r[3] = (load32(key + 9) >> 6) & 0x3f03fff;
    p->r[4] = (load32(key + 12) >> 8) & 0x00fffff;
    for (int i = 0; i < 4; i++) p->s[i] = p->r[i + 1] * 5;
    memset(p->h, 0, sizeof p->h);
    memcpy(p->pad, key + 16, 16);
}

static void poly_block(poly1305 *p, const uint8_t m[16], uint32_t hibit)
{
    const uint32_t mask = 0x3ffffff;
    uint32_t r0 = p->r[0], r1 = p->r[1], r2 = p->r[2], r3 = p->r[3], r4 = p->r[4];
    uint32_t s1 = p->s[0], s2 = p->s[1], s3 = p->s[2], s4 = p->s[3];
    uint32_t h0 = p->h[0], h1 = p->h[1], h2 = p->h[2], h3 = p->h[3], h4 = p->h[4];

    h0 += load32(m + 0) & mask;
    h1 += (load32(m + 3) >> 2) & mask;
    h2 += (load32(m + 6) >> 4) & mask;
    h3 += (load32(m + 9) >> 6) & mask;
    h4 += (load32(m + 12) >> 8) | hibit;

    uint64_t d0 = (uint64_t)h0 * r0 + (uint64_t)h1 * s4 + (uint64_t)h2 * s3 + (uint64_t)h3 * s2 + (uint64_t)h4 * s1;
    uint64_t d1 = (uint64_t)h0 * r1 + (uint64_t)h1 * r0 + (uint64_t)h2 * s4 + (uint64_t)h3 * s3 + (uint64_t)h4 * s2;
    uint64_t d2 = (uint64_t)h0 * r2 + (uint64_t)h1 * r1 + (uint64_t)h2 * r0 + (uint64_t)h3 * s4 + (uint64_t)h4 * s3;
    uint64_t d3 = (uint64_t)h0 * r3 + (uint64_t)h1 * r2 + (uint64_t)h2 * r1 + (uint64_t)h3 * r0 + (uint64_t)h4 * s4;
    uint64_t d4 = (uint64_t)h0 * r4 + (uint64_t)h1 * r3 + (uint64_t)h2 * r2 + (uint64_t)h3 * r1 + (uint64_t)h4 * r0;

    uint64_t c;
    c = d0 >> 26; h0 = (uint32_t)d0 & mask; d1 += c;
    c = d1 >> 26; h1 = (uint32_t)d1 & mask; d2 += c;
    c = d2 >> 26; h2 = (uint32_t)d2 & mask; d3 += c;
    c = d3 >> 26; h3 = (uint32_t)d3 & mask; d4 += c;
    c = d4 >> 26; h4 = (uint32_t)d4 & mask;
    h0 += (uint32_t)c * 5;
    c = h0 >> 26; h0 &= mask; h1 += (uint32_t)c;

    p->h[0] = h0; p->h[1] = h1; p->h[2] = h2; p->h[3] = h3; p->h[4] = h4;
}

/* Absorbs data as 16-byte blocks, the last one zero-padded (the AEAD's own padding). */
static void poly_padded(poly1305 *p, const uint8_t *m, size_t len)
{
    while (len >= 16) {
        poly_block(p, m, 1u << 24);
        m += 16;
        len -= 16;
    }
    if (len > 0) {
        uint8_t last[16] = {0};
        memcpy(last, m, len);
        poly_block(p, last, 1u << 24);
    }
}

static void poly_finish(poly1305 *p, uint8_t tag[16])
{
    const uint32_t mask = 0x3ffffff;
    uint32_t h0 = p->h[0], h1 = p->h[1], h2 = p->h[2], h3 = p->h[3], h4 = p->h[4], c;

    c = h1 >> 26; h1 &= mask; h2 += c;
    c = h2 >> 26; h2 &= mask; h3 += c;
    c = h3 >> 26; h3 &= mask; h4 += c;
    c = h4 >> 26; h4 &= mask; h0 += c * 5;
    c = h0 >> 26; h0 &= mask; h1 += c;

    /* h - p, kept when it does not borrow */
    uint32_t g0 = h0 + 5; c = g0 >> 26; g0 &= mask;
    uint32_t g1 = h1 + c; c = g1 >> 26; g1 &= mask;
    uint32_t g2 = h2 + c; c = g2 >> 26; g2 &= mask;
    uint32_t g3 = h3 + c; c = g3 >> 26; g3 &= mask;
    uint32_t g4 = h4 + c - (1u << 26);
    uint32_t keep_g = (g4 >> 31) - 1;
    h0 = (h0 & ~keep_g) | (g0 & keep_g);
    h1 = (h1 & ~keep_g) | (g1 & keep_g);
    h2 = (h2 & ~keep_g) | (g2 & keep_g);
    h3 = (h3 & ~keep_g) | (g3 & keep_g);
    h4 = (h4 & ~keep_g) | (g4 & keep_g);

    uint32_t w0 = h0 | (h1 << 26);
    uint32_t w1 = (h1 >> 6) | (h2 << 20);
    uint32_t w2 = (h2 >> 12) | (h3 << 14);
    uint32_t w3 = (h3 >> 18) | (h4 << 8);

    uint64_t f;
    f = (uint64_t)w0 + load32(p->pad + 0); store32(tag + 0, (uint32_t)f);
    f = (uint64_t)w1 + load32(p->pad + 4) + (f >> 32); store32(tag + 4, (uint32_t)f);
    f = (uint64_t)w2 + load32(p->pad + 8) + (f >> 32); store32(tag + 8, (uint32_t)f);
    f = (uint64_t)w3 + load32(p->pad + 12) + (f >> 32); store32(tag + 12, (uint32_t)f);
    wipe(p, sizeof *p);
}

/* ---- AEAD ------------------------------------------------------------------------------------ */

/* The Poly1305 tag over the ciphertext (no associated data), keyed by block 0 of the stream. */
static void aead_tag(uint8_t tag[16], const uint8_t key[32], const uint8_t nonce[12], const uint8_t *ct, size_t len)
{
    uint8_t block[64], lengths[16];
    poly1305 p;
    chacha_block(block, key, 0, nonce);
    poly_init(&p, block);
    poly_padded(&p, ct, len);
    store64(lengths, 0);
    store64(lengths + 8, (uint64_t)len);
    poly_block(&p, lengths, 1u << 24);
    poly_finish(&p, tag);
    wipe(block, sizeof block);
}

/*
 * The cipher key: the first 32 bytes of the shell's key, with each further 16-byte slice folded in
 * through HChaCha20 (the last slice zero-padded and marked with its length), so every byte counts.
 */
static void derive_key(uint8_t out[32], const uint8_t key[KEY_LEN])
{
    uint8_t slice[16];
    memcpy(out, key, 32);
    for (int at = 32; at < KEY_LEN; at += 16) {
        int n = KEY_LEN - at < 16 ? KEY_LEN - at : 16;
        memset(slice, 0, sizeof slice);
        memcpy(slice, key + at, (size_t)n);
        if (n < 16) slice[15] = (uint8_t)n;
        hchacha(out, out, slice);
    }
    wipe(slice, sizeof slice);
}

/* The per-message key and 12-byte nonce of XChaCha20 for a 24-byte nonce. */
static void message_key(uint8_t sub[32], uint8_t nonce12[12], const uint8_t key[KEY_LEN], const uint8_t nonce[24])
{
    uint8_t base[32];
    derive_key(base, key);
    hchacha(sub, base, nonce);
    memset(nonce12, 0, 4);
    memcpy(nonce12 + 4, nonce + 16, 8);
    wipe(base, sizeof base);
}

static int fill_random(uint8_t *p, size_t n)
{
    while (n > 0) {
        ssize_t got = getrandom(p, n, 0);
        if (got < 0) {
            if (errno == EINTR) continue;
            return -1;
        }
        p += got;
        n -= (size_t)got;
    }
    return 0;
}

static int constant_equal(const uint8_t *a, const uint8_t *b, size_t n)
{
    uint8_t d = 0;
    for (size_t i = 0; i < n; i++) d |= a[i] ^ b[i];
    return d == 0;
}

static int usable(const unsigned char *in, int *size, const unsigned char *key, int keyLen)
{
    return size != NULL && *size >= 0 && (in != NULL || *size == 0) && key != NULL && keyLen == KEY_LEN;
}

VCM_EXPORT unsigned char *Encrypt_v(const unsigned char *in, int *size, const unsigned char *key, int keyLen)
{
    if (!usable(in, size, key, keyLen)) {
        if (size) *size = 0;
        return NULL;
    }
    size_t len = (size_t)*size;
    *size = 0;
    if (len > (size_t)INT32_MAX - OVERHEAD) return NULL;

    uint8_t *out = malloc(len + OVERHEAD);
    if (out == NULL) return NULL;
    uint8_t sub[32], nonce12[12];
    if (fill_random(out, NONCE_LEN) != 0) {
        free(out);
        return NULL;
    }
    message_key(sub, nonce12, key, out);
    chacha_xor(out + NONCE_LEN, in, len, sub, 1, nonce12);
    aead_tag(out + NONCE_LEN + len, sub, nonce12, out + NONCE_LEN, len);
    wipe(sub, sizeof sub);
    *size = (int)(len + OVERHEAD);
    return out;
}

VCM_EXPORT unsigned char *Decrypt_v(const unsigned char *in, int *size, const unsigned char *key, int keyLen)
{
    if (!usable(in, size, key, keyLen) || *size < OVERHEAD) {
        if (size) *size = 0;
        return NULL;
    }
    size_t len = (size_t)*size - OVERHEAD;
    *size = 0;

    uint8_t sub[32], nonce12[12], tag[16];
    message_key(sub, nonce12, key, in);
    aead_tag(tag, sub, nonce12, in + NONCE_LEN, len);
    if (!constant_equal(tag, in + NONCE_LEN + len, TAG_LEN)) {
        wipe(sub, sizeof sub);
        return NULL;
    }
    /* one spare byte, so that an empty plain text still has a buffer */
    uint8_t *out = malloc(len + 1);
    if (out == NULL) {
        wipe(sub, sizeof sub);
        return NULL;
    }
    chacha_xor(out, in + NONCE_LEN, len, sub, 1, nonce12);
    wipe(sub, sizeof sub);
    *size = (int)len;
    return out;
}

VCM_EXPORT void Free_v(unsigned char *buffer, int inLen, int outLen)
{
    (void)inLen;
    if (buffer == NULL) return;
    /* deciphered scripts should not linger in freed memory */
    if (outLen > 0) wipe(buffer, (size_t)outLen);
    free(buffer);
}
