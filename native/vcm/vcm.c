/*
 * vcm: the shell's cipher for packaged resources and script files.
 *
 * Enciphering is XChaCha20-Poly1305 (libsodium's IETF construction, no associated data) under a key
 * derived from the shell's 73-byte key, with a fresh random 24-byte nonce per call:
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
#include <stdint.h>
#include <stdlib.h>
#include <string.h>

#include <sodium.h>

#define VCM_EXPORT __attribute__((visibility("default")))

enum
{
    KEY_LEN = 73,
    NONCE_LEN = crypto_aead_xchacha20poly1305_ietf_NPUBBYTES,
    TAG_LEN = crypto_aead_xchacha20poly1305_ietf_ABYTES,
    CIPHER_KEY_LEN = crypto_aead_xchacha20poly1305_ietf_KEYBYTES,
    OVERHEAD = NONCE_LEN + TAG_LEN,
};

_Static_assert(NONCE_LEN == 24 && TAG_LEN == 16 && CIPHER_KEY_LEN == 32, "the envelope's layout is fixed");

/*
 * The cipher key: the first 32 bytes of the shell's key, with each further 16-byte slice folded in
 * through HChaCha20 (the last slice zero-padded and marked with its length), so every byte counts.
 * Files enciphered with earlier builds depend on this exact derivation.
 */
static void derive_key(unsigned char out[CIPHER_KEY_LEN], const unsigned char key[KEY_LEN])
{
    unsigned char slice[16], next[CIPHER_KEY_LEN];
    memcpy(out, key, CIPHER_KEY_LEN);
    for (int at = CIPHER_KEY_LEN; at < KEY_LEN; at += 16) {
        int n = KEY_LEN - at < 16 ? KEY_LEN - at : 16;
        memset(slice, 0, sizeof slice);
        memcpy(slice, key + at, (size_t)n);
        if (n < 16) slice[15] = (unsigned char)n;
        crypto_core_hchacha20(next, slice, out, NULL);
        memcpy(out, next, sizeof next);
    }
    sodium_memzero(slice, sizeof slice);
    sodium_memzero(next, sizeof next);
}

static int usable(const unsigned char *in, int *size, const unsigned char *key, int keyLen)
{
    return size != NULL && *size >= 0 && (in != NULL || *size == 0) && key != NULL && keyLen == KEY_LEN &&
           sodium_init() >= 0;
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

    unsigned char *out = malloc(len + OVERHEAD);
    if (out == NULL) return NULL;
    unsigned char k[CIPHER_KEY_LEN];
    randombytes_buf(out, NONCE_LEN);
    derive_key(k, key);
    unsigned long long written = 0;
    int rc = crypto_aead_xchacha20poly1305_ietf_encrypt(out + NONCE_LEN, &written, in, len, NULL, 0, NULL, out, k);
    sodium_memzero(k, sizeof k);
    if (rc != 0 || written != len + TAG_LEN) {
        free(out);
        return NULL;
    }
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

    /* one spare byte, so that an empty plain text still has a buffer */
    unsigned char *out = malloc(len + 1);
    if (out == NULL) return NULL;
    unsigned char k[CIPHER_KEY_LEN];
    derive_key(k, key);
    unsigned long long opened = 0;
    /* the tag is checked before any plain text is written */
    int rc = crypto_aead_xchacha20poly1305_ietf_decrypt(out, &opened, NULL, in + NONCE_LEN, len + TAG_LEN, NULL, 0,
                                                        in, k);
    sodium_memzero(k, sizeof k);
    if (rc != 0 || opened != len) {
        free(out);
        return NULL;
    }
    *size = (int)len;
    return out;
}

VCM_EXPORT void Free_v(unsigned char *buffer, int inLen, int outLen)
{
    (void)inLen;
    if (buffer == NULL) return;
    /* deciphered scripts should not linger in freed memory */
    if (outLen > 0) sodium_memzero(buffer, (size_t)outLen);
    free(buffer);
}
