#!/bin/sh
# Makes the two short files the decoder warms up on (needs sox and flac): a tone, a burst of noise, silence and
# a mix, so that constant, fixed and LPC subframes and every stereo mode get decoded once.
set -e
cd "$(dirname "$0")"
tmp=$(mktemp -d)
sox -D -n -r 44100 -b 16 -c 2 "$tmp/stereo.wav" synth 0.05 sine 300 sine 450 gain -6 : synth 0.005 whitenoise gain -6 \
    : synth 0.025 sine 0 gain -100 : synth 0.025 pinknoise sine 700 gain -12 : synth 0.025 sine 300 sine 300 gain -6
sox -D -n -r 22050 -b 16 -c 1 "$tmp/mono.wav" synth 0.08 sine 220 gain -6 : synth 0.01 whitenoise gain -6 \
    : synth 0.03 sine 0 gain -100 : synth 0.03 pinknoise gain -10
flac -s -f -8 -b 1024 -o stereo.flac "$tmp/stereo.wav"
flac -s -f -5 -b 1024 -o mono.flac "$tmp/mono.wav"
rm -r "$tmp"
