-- The walls of house 1: which cells of its two wall grids hold a piece (enable 1) and how each piece is turned
-- (degrees about the vertical; the left wall runs north-south, the right wall east-west). Two full courses on the
-- left, one course and the two end pieces of the second on the right; the right's 2_2 is recorded empty.
return {
  size = { v = 4, h = 4 },
  left = {
    ['1_1'] = { v = 1, h = 1, enable = 1, rotation = 90 },
    ['1_2'] = { v = 1, h = 2, enable = 1, rotation = 90 },
    ['1_3'] = { v = 1, h = 3, enable = 1, rotation = 90 },
    ['1_4'] = { v = 1, h = 4, enable = 1, rotation = 90 },
    ['2_1'] = { v = 2, h = 1, enable = 1, rotation = 90 },
    ['2_2'] = { v = 2, h = 2, enable = 1, rotation = 90 },
    ['2_3'] = { v = 2, h = 3, enable = 1, rotation = 90 },
    ['2_4'] = { v = 2, h = 4, enable = 1, rotation = 90 },
  },
  right = {
    ['1_1'] = { v = 1, h = 1, enable = 1, rotation = 0 },
    ['1_2'] = { v = 1, h = 2, enable = 1, rotation = 0 },
    ['1_3'] = { v = 1, h = 3, enable = 1, rotation = 0 },
    ['1_4'] = { v = 1, h = 4, enable = 1, rotation = 0 },
    ['2_1'] = { v = 2, h = 1, enable = 1, rotation = 0 },
    ['2_2'] = { v = 2, h = 2, enable = 0, rotation = 0 },
    ['2_4'] = { v = 2, h = 4, enable = 1, rotation = 0 },
  },
}
