#!/bin/sh
# Renders the countdown words with espeak-ng and shapes them with sox:
# a little lower and fuller than the bare voice, trimmed, normalised, 44.1 kHz mono 16-bit.
# Needs: apt-get install -y espeak-ng sox
set -eu
cd "$(dirname "$0")"
say() {
    espeak-ng -v en-us+m3 -s 150 -p 38 -a 180 -w /tmp/rokabi-voice-raw.wav "$2"
    sox /tmp/rokabi-voice-raw.wav -r 44100 -b 16 -c 1 /tmp/rokabi-voice-trim.wav \
        silence 1 0.01 1% reverse silence 1 0.01 1% reverse \
        gain -8 pitch -150 bass +4 treble +2 highpass 80 reverb 20 50 30
    sox /tmp/rokabi-voice-trim.wav "$1.wav" gain -n -3 fade t 0.005 -0 0.03
}
say three "Three!"
say two "Two!"
say one "One!"
say go "Go!"
rm -f /tmp/rokabi-voice-raw.wav /tmp/rokabi-voice-trim.wav
