#!/usr/bin/env python3
"""Writes WordLibrary.txt, the word list of the cache path scrambler.

The list is made, not collected: pronounceable lower-case words built from syllables by a fixed
pseudo-random sequence, so running this script again gives the same file byte for byte. The
scrambled names of cache files depend on the exact list and its order: a cache written by a build
with another list is not found (it is simply fetched or decrypted again).

Usage: python3 make_word_library.py [output]   (default: WordLibrary.txt beside this script)
"""
import os
import sys

COUNT = 14302
MAX_LENGTH = 20

ONSETS = ["", "b", "c", "d", "f", "g", "h", "j", "k", "l", "m", "n", "p", "r", "s", "t", "v", "w", "y", "z",
          "bl", "br", "ch", "cl", "cr", "dr", "fl", "fr", "gl", "gr", "pl", "pr", "sh", "sk", "sl", "sm",
          "sn", "sp", "st", "sw", "th", "tr", "wh"]
VOWELS = ["a", "e", "i", "o", "u", "ai", "ea", "ee", "ie", "oa", "oo", "ou", "y"]
CODAS = ["", "", "", "b", "ck", "d", "ft", "g", "l", "ld", "m", "n", "nd", "ng", "nt", "p", "r", "rd", "rk",
         "rn", "s", "sh", "st", "t", "th", "x"]


class Sequence:
    """A 32-bit linear congruential generator; fixed seed, so the list never changes."""

    def __init__(self, seed):
        self.state = seed & 0xFFFFFFFF

    def next(self, bound):
        self.state = (self.state * 1664525 + 1013904223) & 0xFFFFFFFF
        return (self.state >> 8) % bound


def syllable(rng):
    return ONSETS[rng.next(len(ONSETS))] + VOWELS[rng.next(len(VOWELS))] + CODAS[rng.next(len(CODAS))]


def word(rng):
    # Mostly one to three syllables; now and then two words joined by an underscore.
    parts = 1 + rng.next(3)
    text = "".join(syllable(rng) for _ in range(parts))
    if rng.next(40) == 0:
        text += "_" + syllable(rng)
    return text


def build():
    rng = Sequence(0x5EED2107)
    seen = set()
    words = []
    while len(words) < COUNT:
        w = word(rng)
        if 1 <= len(w) <= MAX_LENGTH and w not in seen:
            seen.add(w)
            words.append(w)
    return words


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    target = sys.argv[1] if len(sys.argv) > 1 else os.path.join(here, "WordLibrary.txt")
    with open(target, "w", encoding="ascii", newline="") as out:
        out.write(",".join(build()))


if __name__ == "__main__":
    main()
