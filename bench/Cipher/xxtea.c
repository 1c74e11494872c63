/*
 * XXTEA (Wheeler and Needham's corrected block TEA) over 32-bit words, written from the published algorithm, with the
 * length framing the host's file store uses: the plain bytes zero-filled to whole words, then one word holding the plain
 * length, all enciphered together. Words are read in the machine's byte order; the benchmark runs on little-endian x86,
 * where that matches the host's little-endian words.
 * Built by the cipher benchmark at setup with: gcc -O2 -shared -fPIC xxtea.c -o libxxteabench.so
 */
#include <stdint.h>
#include <stdlib.h>
#include <string.h>

#define DELTA 0x9e3779b9u
#define MX ((((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (key[(p & 3) ^ e] ^ z)))

static void encipher(uint32_t *v, uint32_t n, const uint32_t *key)
{
    uint32_t y, z, sum = 0, p, e, rounds = 6 + 52 / n;
    z = v[n - 1];
    do {
        sum += DELTA;
        e = (sum >> 2) & 3;
        for (p = 0; p < n - 1; p++) {
            y = v[p + 1];
            z = v[p] += MX;
        }
        y = v[0];
        z = v[n - 1] += MX;
    } while (--rounds);
}

static void decipher(uint32_t *v, uint32_t n, const uint32_t *key)
{
    uint32_t y, z, sum, p, e, rounds = 6 + 52 / n;
    sum = rounds * DELTA;
    y = v[0];
    do {
        e = (sum >> 2) & 3;
        for (p = n - 1; p > 0; p--) {
            z = v[p - 1];
            y = v[p] -= MX;
        }
        z = v[n - 1];
        y = v[0] -= MX;
        sum -= DELTA;
    } while (--rounds);
}

/* Enciphers LENGTH bytes with their length word; the result (4 * (ceil(LENGTH / 4) + 1) bytes, *OUT_LENGTH) is freed
 * with xxtea_free. NULL for no input or no memory. */
uint8_t *xxtea_encrypt(const uint8_t *data, size_t length, const uint32_t *key, size_t *out_length)
{
    if (length == 0 || length > 0x7ffffff0u) return NULL;
    size_t words = (length + 3) / 4 + 1;
    uint32_t *v = calloc(words, 4);
    if (v == NULL) return NULL;
    memcpy(v, data, length);
    v[words - 1] = (uint32_t)length;
    encipher(v, (uint32_t)words, key);
    *out_length = words * 4;
    return (uint8_t *)v;
}

/* Deciphers framed bytes: NULL when the last word, as a signed length L, fails 0 <= L, N - 7 <= L <= N - 4 for N bytes of
 * whole words, or for no input or no memory. Otherwise the first L bytes (*OUT_LENGTH = L), freed with xxtea_free. */
uint8_t *xxtea_decrypt(const uint8_t *data, size_t length, const uint32_t *key, size_t *out_length)
{
    if (length == 0 || length > 0x7ffffff0u) return NULL;
    size_t words = (length + 3) / 4;
    uint32_t *v = malloc(words * 4);
    if (v == NULL) return NULL;
    v[words - 1] = 0;
    memcpy(v, data, length);
    if (words >= 2) decipher(v, (uint32_t)words, key);
    int32_t plain = (int32_t)v[words - 1];
    long long capacity = 4LL * (long long)words;
    if (plain < 0 || plain < capacity - 7 || plain > capacity - 4) {
        free(v);
        return NULL;
    }
    *out_length = (size_t)plain;
    return (uint8_t *)v;
}

void xxtea_free(uint8_t *data)
{
    free(data);
}
