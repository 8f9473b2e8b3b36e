#!/usr/bin/env python3
"""Makes the demo game's intro movie: a title card, then dawn breaking over the rampart.

Writes content/bundles/Bundles/movie_intro/intro.movie/ (JPEG frames, movie.json, sound.ogg). Needs ffmpeg and the
DejaVu Sans font; the frames are drawn here row by row, the title is set by ffmpeg's drawtext, the sound is a swelling
chord from ffmpeg's expression source. Run it again after changing it; the result is committed, so building the
content needs neither this script nor ffmpeg.
"""
import math, os, shutil, subprocess, sys

W, H, FPS, SECONDS = 640, 360, 24, 4.0
FONT = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"
OUT = os.path.join(os.path.dirname(__file__), "..", "..", "content", "bundles", "Bundles", "movie_intro", "intro.movie")

def lerp(a, b, t):
    return tuple(int(a[i] + (b[i] - a[i]) * t) for i in range(3))

NIGHT_TOP, NIGHT_LOW = (10, 12, 30), (30, 28, 60)
DAWN_TOP, DAWN_LOW = (60, 90, 160), (250, 170, 90)
WALL, SUN = (22, 18, 26), (255, 220, 140)

def battlements(x):
    """Height of the wall's top at column x: a wall with merlons and a tower."""
    top = H - 90
    if 260 <= x < 380:
        top = H - 170 if (x - 260) % 30 < 18 else H - 155
    elif (x // 24) % 2 == 0:
        top -= 14
    return top

WALL_TOP = [battlements(x) for x in range(W)]

def frame(t):
    dawn = max(0.0, min(1.0, (t - 1.2) / 2.5))
    rows = []
    sun_y = H - 60 - dawn * 150
    sun_r = 34
    for y in range(H):
        v = y / (H - 1)
        sky = lerp(lerp(NIGHT_TOP, DAWN_TOP, dawn), lerp(NIGHT_LOW, DAWN_LOW, dawn), v)
        row = bytearray(bytes(sky) * W)
        dy = y - sun_y
        if abs(dy) < sun_r * 2.2 and dawn > 0:
            glow = lerp(sky, SUN, 0.35 * dawn)
            half = int(math.sqrt(max(0.0, (sun_r * 2.2) ** 2 - dy * dy)))
            a, b = max(0, 470 - half), min(W, 470 + half)
            row[a * 3:b * 3] = bytes(glow) * (b - a)
        if abs(dy) < sun_r:
            half = int(math.sqrt(sun_r * sun_r - dy * dy))
            a, b = max(0, 470 - half), min(W, 470 + half)
            row[a * 3:b * 3] = bytes(lerp(sky, SUN, min(1.0, dawn * 1.5))) * (b - a)
        x = 0
        while x < W:
            if y >= WALL_TOP[x]:
                start = x
                while x < W and y >= WALL_TOP[x]:
                    x += 1
                row[start * 3:x * 3] = bytes(WALL) * (x - start)
            else:
                x += 1
        rows.append(bytes(row))
    return b"".join(rows)

def main():
    if shutil.which("ffmpeg") is None:
        sys.exit("ffmpeg is needed to make the intro movie")
    frames_dir = os.path.join(OUT, "frames")
    shutil.rmtree(OUT, ignore_errors=True)
    os.makedirs(frames_dir)
    title = ("drawtext=fontfile={f}:text='DUSK RAMPART':fontsize=56:fontcolor=0xF0E0C0:x=(w-tw)/2:y=h*0.28:"
             "alpha='if(lt(t,0.3),0,if(lt(t,1),(t-0.3)/0.7,if(lt(t,2.2),1,max(0,1-(t-2.2)/0.8))))',"
             "drawtext=fontfile={f}:text='hold the wall until dawn':fontsize=22:fontcolor=0xC8B8A0:x=(w-tw)/2:y=h*0.28+70:"
             "alpha='if(lt(t,0.8),0,if(lt(t,1.4),(t-0.8)/0.6,if(lt(t,2.2),1,max(0,1-(t-2.2)/0.8))))'").format(f=FONT)
    enc = subprocess.Popen(["ffmpeg", "-v", "error", "-y", "-f", "rawvideo", "-pix_fmt", "rgb24", "-s", f"{W}x{H}", "-r", str(FPS),
                            "-i", "-", "-vf", title, "-q:v", "5", os.path.join(frames_dir, "%04d.jpg")], stdin=subprocess.PIPE)
    for i in range(int(SECONDS * FPS)):
        enc.stdin.write(frame(i / FPS))
    enc.stdin.close()
    if enc.wait() != 0:
        sys.exit("ffmpeg failed on the frames")
    chord = "0.12*(sin(2*PI*196*t)+0.8*sin(2*PI*247*t)+0.6*sin(2*PI*294*t))*min(1,t/1.5)*min(1,(4-t)/0.6)"
    chord = chord.replace(",", "\\,")  # commas separate filter options unless escaped
    subprocess.run(["ffmpeg", "-v", "error", "-y", "-f", "lavfi", "-i", f"aevalsrc={chord}:s=22050:d={SECONDS}",
                    "-c:a", "libvorbis", "-q:a", "2", os.path.join(OUT, "sound.ogg")], check=True)
    with open(os.path.join(OUT, "movie.json"), "w") as f:
        f.write('{"fps": %d}\n' % FPS)

if __name__ == "__main__":
    main()
