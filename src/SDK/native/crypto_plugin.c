/* Desktop stand-in for the "CryptoPlugin" library: proves the marshalling, is no cipher. */
#include <stdint.h>
#include <stdio.h>
#include <string.h>

#if defined(_WIN32)
#define EXPORT __declspec(dllexport)
#else
#define EXPORT __attribute__((visibility("default")))
#endif

/* Added to a status when a buffer argument arrived as a null pointer. */
#define NULL_CIPHER 1000

EXPORT int32_t getVersion(void) { return 1; }

/* Writes nonce "." timestamp into dest, at most n bytes and the terminator; answers the text length
   it wanted, or -1 when dest is null and -2 when a string is null. */
EXPORT int32_t getSign(char *dest, const char *nonce, const char *timestamp, uint32_t n)
{
    if (dest == NULL) return -1;
    if (nonce == NULL || timestamp == NULL) return -2;
    int wanted = snprintf(dest, (size_t)n + 1, "%s.%s", nonce, timestamp);
    return (int32_t)wanted;
}

/* dest[i] = plaintext[i] ^ 0x5A for the first min(strlen, n) bytes; cipher, when given, gets the
   byte indexes. Answers the count, plus NULL_CIPHER when cipher was null; -1 for a null dest or text. */
EXPORT int32_t encryptMsg(uint8_t *dest, uint8_t *cipher, const char *plaintext, uint32_t n)
{
    if (dest == NULL || plaintext == NULL) return -1;
    size_t len = strlen(plaintext);
    if (len > n) len = n;
    for (size_t i = 0; i < len; i++) {
        dest[i] = (uint8_t)plaintext[i] ^ 0x5A;
        if (cipher != NULL) cipher[i] = (uint8_t)i;
    }
    return (int32_t)len + (cipher == NULL ? NULL_CIPHER : 0);
}

/* dest[i] = ciphertext[i] ^ 0x5A for n bytes; cipher as in encryptMsg. */
EXPORT int32_t decryptMsg(uint8_t *dest, uint8_t *cipher, const uint8_t *ciphertext, uint32_t n)
{
    if (dest == NULL || ciphertext == NULL) return -1;
    for (uint32_t i = 0; i < n; i++) {
        dest[i] = ciphertext[i] ^ 0x5A;
        if (cipher != NULL) cipher[i] = (uint8_t)i;
    }
    return (int32_t)n + (cipher == NULL ? NULL_CIPHER : 0);
}
